namespace Vorn.Engine;

/// <summary>A TrueType font. Without data, devices use their default font.</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[]? trueTypeData) : base(name) { Data = trueTypeData; }

    public byte[]? Data { get; }
}
