namespace Vorn.Engine;

/// <summary>Raw bytes of a content file, readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes) : base(name) { Bytes = bytes; }

    public byte[] Bytes { get; }

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}
