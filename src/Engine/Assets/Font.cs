namespace Vorn.Engine;

/// <summary>
/// A TrueType font. Its data is read when the font is made; text in a font without data, or whose data cannot be read,
/// is set in <see cref="FontFace.Default"/>.
/// </summary>
public sealed class Font : Asset
{
    public Font(string name, byte[]? trueTypeData) : base(name)
    {
        Data = trueTypeData;
        if (trueTypeData is not { Length: > 0 }) return;
        try { Face = new FontFace(trueTypeData); }
        catch (FormatException e) { ReadError = e.Message; }
    }

    public byte[]? Data { get; }

    /// <summary>The face read from <see cref="Data"/>, or <see cref="FontFace.Default"/> without data or when it could not be read.</summary>
    public FontFace Face
    {
        get => field ?? FontFace.Default;
    }

    /// <summary>Why <see cref="Data"/> could not be read as a TrueType font, or absent when it was (or there is none).</summary>
    public string? ReadError { get; }
}
