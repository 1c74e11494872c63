using System.Security.Cryptography;
using System.Text;

namespace vorn.framework;

public partial class LuaFileHelper
{
    /// <summary>
    /// Opens the relative <paramref name="filePath"/> with open mode <paramref name="mode"/> (see <see cref="OpenFile"/>) and
    /// creates its folder first. Modes 1, 2, 5 and 6 use the read-and-write directory; the others (3, 4, and numbers outside
    /// 1 to 6, which open as mode 2) use the copy found by <see cref="FileExist(string?, out string?)"/>, else the read-and-write
    /// path. Absent, with an error, when the open fails; absent, with a warning, when the path is refused.
    /// </summary>
    public FileStream? Open(string? filePath, int mode)
    {
        if (filePath is null || !Allowed(filePath)) return null;
        string? fullPath = mode is 1 or 2 or 5 or 6 || !FileExist(filePath, out string? found) || found is null
            ? Place(filePath, DirectoryType.ReadAndWritePath)
            : found;
        if (fullPath is null) return null;
        CreateFolder(fullPath);
        return OpenStream(fullPath, mode, filePath, "[LuaFileHelper Open] Exception: ");
    }

    /// <summary>
    /// Opens the absolute <paramref name="filePath"/> as given, after creating its folder. Mode numbers: 1 create new (error when
    /// the file exists), 2 create (empties an existing file), 3 open (error when missing), 4 open or create, 5 truncate (error
    /// when missing), 6 append (write only, at the end); any other number opens as 2. The stream reads and writes (append:
    /// writes) and lets other readers share the file. Only paths whose real location is inside the two data directories
    /// are opened; others are refused with a warning. Absent, with an error, when the open fails.
    /// </summary>
    public FileStream? OpenFile(string? filePath, int mode)
    {
        if (filePath is null) return null;
        if (!IsInsideData(filePath, readAndWriteOnly: false) || !Path.IsPathFullyQualified(filePath))
        {
            Log.LogWarn("[LuaFileHelper OpenFile] refused a path outside the data directories: {0}", Shown(filePath));
            return null;
        }
        CreateFolder(filePath);
        return OpenStream(filePath, mode, filePath, "[LuaFileHelper Open] Exception: ");
    }

    /// <summary>
    /// Writes all of <paramref name="content"/> at the stream's position, enciphered with its length word while
    /// <see cref="useXxTea"/> is on. False for an absent or non-writable stream, absent content, or a failed write (logged).
    /// Neither flushes nor closes.
    /// </summary>
    public bool WriteByte(Stream? stream, byte[]? content)
    {
        if (stream is null || !stream.CanWrite || content is null) return false;
        if (UseCipher) content = XxTea.Encrypt(content, WritingKey());
        try
        {
            stream.Write(content);
            return true;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Log.LogError("[LuaFileHelper WriteByte] Exception: " + e);
            return false;
        }
    }

    /// <summary><see cref="WriteByte"/> of the UTF-8 bytes of <paramref name="content"/>; false for an absent stream or text.</summary>
    public bool WriteText(Stream? stream, string? content)
    {
        if (stream is null || content is null) return false;
        return WriteByte(stream, Encoding.UTF8.GetBytes(content));
    }

    public void FlushStream(Stream? stream) => stream?.Flush();

    public void CloseStream(Stream? stream) => stream?.Close();

    /// <summary>
    /// Creates the folder of the absolute <paramref name="filepath"/> (the text before its last "/"), with missing parents.
    /// False, with an error, when there is no "/" or creating fails; false, with a warning, when the folder's real location
    /// is outside the two data directories; true when the folder exists afterwards.
    /// </summary>
    public bool CreateFolderByFile(string? filepath)
    {
        int slash = filepath?.LastIndexOf('/') ?? -1;
        if (slash < 0)
        {
            Log.LogError("[LuaFileHelper CreateFolderByFile] not find '/'. filepath:" + filepath);
            return false;
        }
        // "/name" has the root as its folder, which always exists.
        if (slash == 0) return true;
        string folder = filepath![..slash];
        if (!Path.IsPathFullyQualified(folder) || !IsInsideData(folder, readAndWriteOnly: false))
        {
            Log.LogWarn("[LuaFileHelper CreateFolderByFile] refused a folder outside the data directories: {0}", Shown(folder));
            return false;
        }
        return CreateFolder(filepath);
    }

    // The folder of a path already confined.
    private static bool CreateFolder(string filepath)
    {
        int slash = filepath.LastIndexOf('/');
        if (slash <= 0) return slash == 0;
        string folder = filepath[..slash];
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.LogError(e.ToString());
            return false;
        }
    }

    /// <summary>
    /// Deletes the read-and-write copy of <paramref name="filePath"/> when it exists; a failure is logged. A path whose real
    /// location is outside the read-and-write directory is refused with a warning.
    /// </summary>
    public void DeleteFile(string? filePath)
    {
        if (filePath is null || !Allowed(filePath)) return;
        if (Place(filePath, DirectoryType.ReadAndWritePath, readAndWriteOnly: true) is not { } path) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError("[LuaFileHelper DeleteFile] Exception: " + e + ", path: " + filePath);
        }
    }

    /// <summary>
    /// Deletes the read-and-write folder <paramref name="dirPath"/> when it exists, with its contents when <paramref name="recursive"/>
    /// is true (links inside are removed, never followed). A non-empty folder without <paramref name="recursive"/> raises the
    /// file system's <see cref="IOException"/> to the caller. Refused with a warning: a path whose real location is outside
    /// the read-and-write directory, and the directory itself ("", ".", "a/..").
    /// </summary>
    public void DeleteDir(string? dirPath, bool recursive)
    {
        if (dirPath is null || !Allowed(dirPath)) return;
        if (Place(dirPath, DirectoryType.ReadAndWritePath, readAndWriteOnly: true) is not { } path) return;
        if (PathContainment.SameRealPath(Path.GetFullPath(path), Path.GetFullPath(readAndwriteDir)))
        {
            Log.LogWarn("[LuaFileHelper DeleteDir] refused to delete the read-and-write directory itself: \"{0}\"", Shown(dirPath));
            return;
        }
        if (Directory.Exists(path)) Directory.Delete(path, recursive);
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="str"/> as 32 lower-case hex digits; absent for absent text.</summary>
    public string? MD5EncryptString(string? str)
    {
        if (str is null) return null;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    private static FileStream? OpenStream(string fullPath, int mode, string shownPath, string messageStart)
    {
        (FileMode fileMode, FileAccess access) = mode switch
        {
            1 => (FileMode.CreateNew, FileAccess.ReadWrite),
            3 => (FileMode.Open, FileAccess.ReadWrite),
            4 => (FileMode.OpenOrCreate, FileAccess.ReadWrite),
            5 => (FileMode.Truncate, FileAccess.ReadWrite),
            6 => (FileMode.Append, FileAccess.Write),
            _ => (FileMode.Create, FileAccess.ReadWrite),
        };
        try
        {
            return new FileStream(fullPath, fileMode, access, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.LogError(messageStart + e + ", path: " + shownPath);
            return null;
        }
    }
}
