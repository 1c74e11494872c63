using System.Formats.Nrbf;

/// <summary>
/// The saved-record file: the record's JSON text (<see cref="RecordJson"/>) stored as the single string object of an
/// MS-NRBF stream. Layout: header record (type 0, root id 1, header id -1, version 1.0), string object record (type 6,
/// object id 1, UTF-8 byte length as a 7-bit-per-byte prefix, lowest group first, the text), end record (type 11).
/// </summary>
internal static class RecordFile
{
    /// <summary>Header (17 bytes) and the string object's record type and object id (5 bytes).</summary>
    private static ReadOnlySpan<byte> Prefix => [0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x06, 1, 0, 0, 0];

    private const byte MessageEnd = 0x0B;

    /// <summary>The whole file for <paramref name="record"/>.</summary>
    public static byte[] Encode(GameData record) => Wrap(RecordJson.Write(record));

    /// <summary>The whole file holding <paramref name="utf8"/> as its string object.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> utf8)
    {
        Span<byte> length = stackalloc byte[5];
        int lengthSize = NrbfWriter.Write7BitLength(length, utf8.Length);
        var file = new byte[Prefix.Length + lengthSize + utf8.Length + 1];
        Prefix.CopyTo(file);
        length[..lengthSize].CopyTo(file.AsSpan(Prefix.Length));
        utf8.CopyTo(file.AsSpan(Prefix.Length + lengthSize));
        file[^1] = MessageEnd;
        return file;
    }

    /// <summary>The JSON text of a saved-record file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an MS-NRBF stream whose root is a string.</exception>
    public static string Unwrap(byte[] file)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(new MemoryStream(file, writable: false));
        }
        catch (Exception e) when (NrbfErrors.IsMalformedInput(e))
        {
            throw new InvalidDataException($"not a saved record: {e.Message}", e);
        }
        return root is PrimitiveTypeRecord<string> text
            ? text.Value
            : throw new InvalidDataException($"not a saved record: the stream holds a {root.RecordType} record, not a string");
    }

    /// <summary>Sets <paramref name="record"/>'s fields from a saved-record file; nothing is changed when the file is bad.</summary>
    /// <exception cref="InvalidDataException">The file is not a saved record, or its text does not fit the record.</exception>
    public static void Load(byte[] file, GameData record) => RecordJson.Read(Unwrap(file), record);
}
