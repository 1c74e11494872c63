namespace vorn.framework;

/// <summary>
/// One data field of a request message. A message declares each field as a public field of a type derived directly
/// from this one; registration creates it and names it after that field. Its value's text form is what is sent.
/// </summary>
public abstract class NetDataBase
{
    private object? _value;

    /// <summary>The field's value; sent as its invariant text form (absent: the empty text).</summary>
    public object? Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>The field's name on the wire: the name of the message field that holds it. Empty until registration.</summary>
    public string dataName = "";

    /// <summary>Reads the value from <paramref name="source"/> starting at <paramref name="startIndex"/>; the host never calls it.</summary>
    public abstract int Read(byte[] source, int startIndex);

    /// <summary>Writes the value into <paramref name="source"/> starting at <paramref name="startIndex"/>; the host never calls it.</summary>
    public abstract int Write(byte[] source, int startIndex);
}
