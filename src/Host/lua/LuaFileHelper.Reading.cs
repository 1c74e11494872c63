using System.Text;

namespace vorn.framework;

public partial class LuaFileHelper
{
    /// <summary>
    /// A readable stream of <paramref name="filePath"/>, read-and-write copy first: a file stream for that copy, an in-memory
    /// stream at position 0 for a shipped file. Absent, with an info and a warning, when the file is in neither directory;
    /// absent with an error when the read-and-write copy cannot be opened; absent silently when the shipped file cannot be read.
    /// </summary>
    public Stream? OpenRead(string? filePath)
    {
        if (!string.IsNullOrEmpty(filePath) && !Allowed(filePath)) return null;
        if (!FileExist(filePath, out string? fullPath) || fullPath is null)
        {
            Log.LogInfo("file name : " + filePath);
            Log.LogWarn("[LuaFileHelper OpenRead] file not exist, path: {0}", filePath ?? "");
            return null;
        }
        if (Exists(filePath!, DirectoryType.ReadAndWritePath))
        {
            try
            {
                return new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.LogError("[LuaFileHelper OpenRead] Exception: " + e + ", path: " + filePath);
                return null;
            }
        }
        byte[]? bytes = LocalAddressReader.Read(fullPath);
        return bytes is null ? null : new MemoryStream(bytes, writable: false);
    }

    /// <summary>
    /// The whole of <paramref name="filePath"/> as found by <see cref="OpenRead"/>; with <see cref="useXxTea"/> on, deciphered
    /// when its length framing checks out and returned as read when it does not. Absent when the file cannot be opened or read.
    /// Every Lua source reaches the VM through here.
    /// </summary>
    public byte[]? ReadAllByte(string? filePath)
    {
        Stream? stream = OpenRead(filePath);
        if (stream is null) return null;
        try
        {
            if (!stream.CanRead) return null;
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
            if (useXxTea && XxTea.Decrypt(bytes, CipherKey()) is { } plain) bytes = plain;
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.LogError("[LuaFileHelper ReadAllByte] Exception: " + e + ", path: " + filePath);
            return null;
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary><see cref="ReadAllByte"/> decoded as UTF-8; invalid sequences become U+FFFD. Absent when the bytes are.</summary>
    public string? ReadAllText(string? filePath)
    {
        byte[]? bytes = ReadAllByte(filePath);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }
}
