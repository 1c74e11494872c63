using System.Text;

namespace vorn.framework;

public partial class LuaFileHelper
{
    /// <summary>Where a lookup of <see cref="Locate"/> found a file.</summary>
    private enum Found
    {
        Nowhere,
        ReadAndWrite,
        ReadOnly,
    }

    /// <summary>
    /// A readable stream of <paramref name="filePath"/>, read-and-write copy first: a file stream for that copy, an in-memory
    /// stream at position 0 for a shipped file. Absent, with an info and a warning, when the file is in neither directory;
    /// absent with an error when the read-and-write copy cannot be opened; absent silently when the shipped file cannot be read.
    /// </summary>
    public Stream? OpenRead(string? filePath)
    {
        switch (Locate(filePath, shippedOnly: false, quiet: false, out byte[]? shipped))
        {
            case Found.ReadAndWrite:
                return OpenDownloaded(filePath!);
            case Found.ReadOnly:
                byte[]? bytes = shipped ?? LocalAddressReader.Read(readOnlyDir + filePath);
                return bytes is null ? null : new MemoryStream(bytes, writable: false);
            default:
                return null;
        }
    }

    /// <summary>
    /// The whole of <paramref name="filePath"/> as found by <see cref="OpenRead"/>; with <see cref="useXxTea"/> on, deciphered
    /// when its length framing checks out and returned as read when it does not. Absent when the file cannot be opened or read.
    /// Every Lua source reaches the VM through here. Each file is read once: the lookup's read of a shipped file is the read.
    /// </summary>
    public byte[]? ReadAllByte(string? filePath) => ReadAllByte(filePath, shippedOnly: false, quiet: false);

    /// <summary>
    /// <see cref="ReadAllByte(string?)"/> of the read-only directory's copy alone, whatever <see cref="readOnlyDirFlag"/>
    /// says; absent, without a word, when that directory has none.
    /// </summary>
    internal byte[]? ReadShippedCopy(string filePath) => ReadAllByte(filePath, shippedOnly: true, quiet: true);

    /// <summary><see cref="ReadAllByte(string?)"/> decoded as UTF-8; invalid sequences become U+FFFD. Absent when the bytes are.</summary>
    public string? ReadAllText(string? filePath)
    {
        byte[]? bytes = ReadAllByte(filePath);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// <paramref name="bytes"/> deciphered with this store's key when <see cref="useXxTea"/> is on and the length framing
    /// checks out; otherwise the bytes as they are.
    /// </summary>
    internal byte[] Decipher(byte[] bytes) => UseCipher && XxTea.Decrypt(bytes, CipherKey()) is { } plain ? plain : bytes;

    private byte[]? ReadAllByte(string? filePath, bool shippedOnly, bool quiet)
    {
        byte[]? bytes;
        switch (Locate(filePath, shippedOnly, quiet, out byte[]? shipped))
        {
            case Found.ReadAndWrite:
                bytes = ReadDownloaded(filePath!);
                break;
            case Found.ReadOnly:
                bytes = shipped ?? LocalAddressReader.Read(readOnlyDir + filePath);
                break;
            default:
                return null;
        }
        return bytes is null ? null : Decipher(bytes);
    }

    /// <summary>
    /// Where <paramref name="filePath"/> is, read-and-write copy first unless <paramref name="shippedOnly"/>; a shipped file's
    /// bytes, when the lookup read them, come back in <paramref name="shipped"/>. A refused or empty path, or a file in
    /// neither place, is <see cref="Found.Nowhere"/>, with an info and a warning unless <paramref name="quiet"/>.
    /// </summary>
    private Found Locate(string? filePath, bool shippedOnly, bool quiet, out byte[]? shipped)
    {
        shipped = null;
        if (!string.IsNullOrEmpty(filePath))
        {
            if (!Allowed(filePath)) return Found.Nowhere;
            if (!shippedOnly && Exists(filePath, DirectoryType.ReadAndWritePath)) return Found.ReadAndWrite;
            if (Exists(filePath, DirectoryType.ReadOnlyPath, out shipped)) return Found.ReadOnly;
        }
        if (!quiet)
        {
            Log.LogInfo("file name : " + filePath);
            Log.LogWarn("[LuaFileHelper OpenRead] file not exist, path: {0}", filePath ?? "");
        }
        return Found.Nowhere;
    }

    private FileStream? OpenDownloaded(string filePath)
    {
        try
        {
            return new FileStream(readAndwriteDir + filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.LogError("[LuaFileHelper OpenRead] Exception: " + e + ", path: " + filePath);
            return null;
        }
    }

    private byte[]? ReadDownloaded(string filePath)
    {
        using FileStream? stream = OpenDownloaded(filePath);
        if (stream is null) return null;
        try
        {
            long length = stream.Length;
            if (length > Array.MaxLength)
            {
                Log.LogError("[LuaFileHelper ReadAllByte] file too large to read whole, path: " + filePath);
                return null;
            }
            var bytes = new byte[length];
            // One Read may stop short on some streams; a short result would hand a cut file to the cipher or the VM.
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read < bytes.Length) Array.Resize(ref bytes, read);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.LogError("[LuaFileHelper ReadAllByte] Exception: " + e + ", path: " + filePath);
            return null;
        }
    }
}
