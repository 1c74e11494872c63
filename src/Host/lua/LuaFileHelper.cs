using System.Text;
using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// The host's view of the game's two data directories: the read-only one shipped with the game (the streaming
/// directory) and the read-and-write one in persistent storage (downloads and saves). Files are named by paths relative
/// to both, with "/" separators; lookups prefer the read-and-write copy. Reads and writes optionally go through
/// <see cref="XxTea"/> with its length framing. Main thread only; reads of the read-only directory block.
/// </summary>
/// <remarks>
/// The paths come from scripts and downloaded data, and must not reach the rest of the file system. Relative paths
/// whose ".." segments climb above the directory they are joined to, and paths holding a NUL, are refused with a
/// warning and treated as missing. Every path is then confined by its real location, with every symbolic link of every
/// segment followed: a path that really lies outside the two directories (deletes: outside the read-and-write one) is
/// refused with a warning naming it and treated as missing or failed. The same holds for the operations that take
/// absolute paths (<see cref="OpenFile"/>, <see cref="CreateFolderByFile"/>, <see cref="CheckFile"/>). The directory
/// roots themselves cannot be deleted. The directory setters and <see cref="Init"/> are the host's alone.
/// </remarks>
public partial class LuaFileHelper : SingleInst<LuaFileHelper>, IHelper
{
    /// <summary>Which of the two directories a lookup consults.</summary>
    public enum DirectoryType
    {
        ReadOnlyPath = 1,
        ReadAndWritePath = 2,
    }

    /// <summary>Name of the file list, one relative path per line, looked up like any other file.</summary>
    public const string FileListName = "file_names_new.txt";

    /// <summary>Name of the game's settings file in the read-only directory (see <see cref="GameSettings"/>); <see cref="Init"/> reads "xxteaKey" from it.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// The cipher key of <see cref="ReadAllByte(string?)"/> and <see cref="WriteByte"/>; its UTF-8 bytes are cut or zero-filled to 16.
    /// Configuration, never a literal: absent until set. A command-line override arrives with the host's options, before
    /// <see cref="Init"/>; otherwise <see cref="Init"/> takes the "xxteaKey" text of <see cref="SettingsFileName"/> in the
    /// read-only directory. While absent the cipher uses the empty key (16 zero bytes), and the first enciphered write warns.
    /// Never logged. The current host's store's key.
    /// </summary>
    public static string? xxteaKey
    {
        get => Inst.Key;
        set => Inst.Key = value;
    }

    /// <summary>Cipher switch for <see cref="ReadAllByte(string?)"/> and <see cref="WriteByte"/>. Default true; the boot sequence sets it from its own setting. The current host's store's switch.</summary>
    public static bool useXxTea
    {
        get => Inst.UseCipher;
        set => Inst.UseCipher = value;
    }

    /// <summary>When true the read-and-write directory is never consulted by lookups. Default false; the boot sequence sets it. The current host's store's switch.</summary>
    public static bool readOnlyDirFlag
    {
        get => Inst.ReadOnlyOnly;
        set => Inst.ReadOnlyOnly = value;
    }

    /// <summary>This store's <see cref="xxteaKey"/>.</summary>
    internal string? Key { get; set; }

    /// <summary>This store's <see cref="useXxTea"/>.</summary>
    internal bool UseCipher { get; set; } = true;

    /// <summary>This store's <see cref="readOnlyDirFlag"/>.</summary>
    internal bool ReadOnlyOnly { get; set; }

    private bool keyWarningGiven;
    private string? cachedKeyText;
    // Starts as the words of the absent key (all zero), matching cachedKeyText.
    private uint[] cachedKeyWords = new uint[4];
    // What the signed update manifest vouches for, read and checked at the first downloaded module of a boot.
    private UpdateDigests? updates;

    // The settings file of the read-only directory, read on first use and again after a change of that directory.
    private GameSettings? settings;
    // Paths already refused since the directories were last set: one warning each.
    private readonly HashSet<string> refusals = new(StringComparer.Ordinal);
    private const int RefusalsRemembered = 1024;

    private HashSet<string>? fileSet;
    private string readOnlyDir = "";
    private string readAndwriteDir = "";
    // Sub-path of the read-and-write directory that GetFilePathGrayWrite tries first; nothing in the host changes it.
    private readonly string grayPath = "";

    /// <summary>
    /// Points the store at <see cref="AppPaths.PersistentDataPath"/> (read and write) and <see cref="AppPaths.StreamingAssetsPath"/>
    /// (read only), starts an empty file set, and, when <see cref="xxteaKey"/> is still absent, reads it from the settings file.
    /// </summary>
    [HostOnly]
    public void Init()
    {
        SetReadAndWriteDir(AppPaths.PersistentDataPath + "/");
        SetReadOnlyDir(AppPaths.StreamingAssetsPath + "/");
        fileSet = new HashSet<string>(StringComparer.Ordinal);
        updates = null;
        if (Key is null) Key = Settings.XxteaKey;
    }

    /// <summary>Sets the read-and-write directory: absent counts as empty, "\" becomes "/", and a "/" is appended to a non-empty text that lacks one. The host's alone.</summary>
    [HostOnly]
    public void SetReadAndWriteDir(string? dir)
    {
        readAndwriteDir = DirectoryText(dir);
        updates = null;
        refusals.Clear();
    }

    /// <summary>Sets the read-only directory, normalised as <see cref="SetReadAndWriteDir"/> does. The host's alone.</summary>
    [HostOnly]
    public void SetReadOnlyDir(string? dir)
    {
        readOnlyDir = DirectoryText(dir);
        updates = null;
        settings = null;
        refusals.Clear();
    }

    public string GetReadAndWriteDir() => readAndwriteDir;

    public string GetReadOnlyDir() => readOnlyDir;

    /// <summary>The read-and-write directory followed directly by <paramref name="filepath"/>; no check.</summary>
    public string GetReadAndWritePath(string? filepath) => readAndwriteDir + filepath;

    /// <summary>The read-only directory followed directly by <paramref name="filepath"/>; no check.</summary>
    public string GetReadOnlyPath(string? filepath) => readOnlyDir + filepath;

    /// <summary>
    /// Reads the file list <see cref="FileListName"/> into the file set: the read-and-write copy when there is one, else the
    /// shipped one (never both). Each line without its break (LF, CR LF or CR) is one entry, verbatim; an empty line adds
    /// the empty path. A missing or empty list logs an error and leaves the set empty. A list larger than the setting
    /// "fileListMaxBytes", or with a line longer than "fileListMaxLineLength" (see <see cref="GameSettings"/>), is one
    /// error naming it and leaves the set empty; its size is known before anything is read.
    /// </summary>
    public void initFileSet()
    {
        fileSet ??= new HashSet<string>(StringComparer.Ordinal);
        fileSet.Clear();
        string address = GetWWWReadPath(FileListName);
        var limits = Settings;
        var read = LocalAddressReader.Read(address, limits.FileListMaxBytes);
        if (read.TooLarge)
        {
            Log.LogError("initFileSet: the file list " + address + " is larger than " + limits.FileListMaxBytes + " bytes (\"" + GameSettings.FileListMaxBytesKey + "\" in " + SettingsFileName + "); it is not read");
            return;
        }
        byte[]? bytes = read.Bytes;
        if (bytes is null || bytes.Length == 0)
        {
            Log.LogError("initFileSet not found file_names.txt  : " + address);
            return;
        }
        string text;
        using (var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        int line = 0;
        for (int start = 0; start < text.Length;)
        {
            line++;
            int end = text.AsSpan(start).IndexOfAny('\r', '\n');
            int length = end < 0 ? text.Length - start : end;
            // Measured before the entry is made, so a long line costs nothing but the scan.
            if (length > limits.FileListMaxLineLength)
            {
                fileSet.Clear();
                Log.LogError("initFileSet: line " + line + " of the file list " + address + " is longer than " + limits.FileListMaxLineLength + " characters (\"" + GameSettings.FileListMaxLineLengthKey + "\" in " + SettingsFileName + "); the list is not read");
                return;
            }
            fileSet.Add(text.Substring(start, length));
            if (end < 0) break;
            start += end + 1;
            if (text[start - 1] == '\r' && start < text.Length && text[start] == '\n') start++;
        }
    }

    /// <summary>
    /// Whether <paramref name="filepath"/> exists in the directory <paramref name="type"/> names. The read-and-write directory
    /// counts only while <see cref="readOnlyDirFlag"/> is false. In the read-only directory a blocking read of the file,
    /// an entry of the file list and a plain existence test each count. Absent or empty paths give false.
    /// </summary>
    public bool FileExist(string? filepath, DirectoryType type)
    {
        if (string.IsNullOrEmpty(filepath) || !Allowed(filepath)) return false;
        return Exists(filepath, type);
    }

    /// <summary>
    /// Whether <paramref name="filepath"/> exists in either directory, read-and-write first. <paramref name="outFullPath"/> is the
    /// directory joined with the path where it was found, absent when it was not found.
    /// </summary>
    public bool FileExist(string? filepath, out string? outFullPath)
    {
        outFullPath = null;
        if (string.IsNullOrEmpty(filepath) || !Allowed(filepath)) return false;
        if (Exists(filepath, DirectoryType.ReadAndWritePath))
        {
            outFullPath = readAndwriteDir + filepath;
            return true;
        }
        if (Exists(filepath, DirectoryType.ReadOnlyPath))
        {
            outFullPath = readOnlyDir + filepath;
            return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="filepath"/> exists in either directory.</summary>
    public bool FileExist(string? filepath) => FileExist(filepath, out _);

    /// <summary>
    /// The full path of <paramref name="filepath"/> in the read-and-write directory, trying the gray sub-path first;
    /// empty when it is in neither place (or the path is absent or empty).
    /// </summary>
    public string GetFilePathGrayWrite(string? filepath)
    {
        if (string.IsNullOrEmpty(filepath)) return "";
        if (FileExist(grayPath + filepath, DirectoryType.ReadAndWritePath)) return readAndwriteDir + grayPath + filepath;
        if (FileExist(filepath, DirectoryType.ReadAndWritePath)) return readAndwriteDir + filepath;
        return "";
    }

    /// <summary>The read-and-write directory, the gray sub-path and <paramref name="filepath"/>; no check.</summary>
    public string GetWriteGrayPath(string? filepath) => readAndwriteDir + grayPath + filepath;

    /// <summary>
    /// The address for a local read of <paramref name="filepath"/>: "file:///" and the read-and-write copy when there is one
    /// (four slashes for an absolute directory), else the read-only directory joined with the path.
    /// </summary>
    public string GetWWWReadPath(string? filepath)
    {
        string written = GetFilePathGrayWrite(filepath);
        return written.Length > 0 ? "file:///" + written : readOnlyDir + filepath;
    }

    /// <summary>Plain existence test of the streaming directory's "LuaScripts/" + <paramref name="fileName"/> + ".lua" (not ".lua.txt"; the read-and-write directory is not consulted).</summary>
    public static bool HasLuaFile(string? fileName)
    {
        if (fileName is null || !Allowed("LuaScripts/" + fileName)) return false;
        string streaming = AppPaths.StreamingAssetsPath;
        string path = streaming + "/LuaScripts/" + fileName + ".lua";
        if (!PathContainment.IsReallyInside(path, streaming))
        {
            Inst.RefuseOutside("LuaScripts/" + fileName + ".lua");
            return false;
        }
        return File.Exists(path);
    }

    /// <summary>Plain existence test of the absolute <paramref name="filePath"/>; false, with a warning, for a path whose real location is outside the two directories.</summary>
    public static bool CheckFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        if (!Inst.IsInsideData(filePath, readAndWriteOnly: false))
        {
            Log.LogWarn("[LuaFileHelper CheckFile] refused a path outside the data directories: {0}", Shown(filePath));
            return false;
        }
        return File.Exists(filePath);
    }

    private bool Exists(string filepath, DirectoryType type) => Exists(filepath, type, out _);

    /// <summary>
    /// The existence test of <see cref="FileExist(string?, DirectoryType)"/>. In the read-only directory its first test is a
    /// whole read; those bytes come back in <paramref name="shipped"/> (absent when that read did not succeed), so the read
    /// that follows a successful lookup need not read the file again.
    /// </summary>
    private bool Exists(string filepath, DirectoryType type, out byte[]? shipped)
    {
        shipped = null;
        if (type == DirectoryType.ReadAndWritePath && !ReadOnlyOnly) return Place(filepath, type) is { } written && File.Exists(written);
        if (type != DirectoryType.ReadOnlyPath) return false;
        if (Place(filepath, type) is not { } path) return false;
        // Quiet: a file too large to read still exists, and the read that follows the lookup reports it.
        shipped = LocalAddressReader.Read(path, LocalAddressReader.LocalFileLimit).Bytes;
        if (shipped is not null) return true;
        if (fileSet is not null && fileSet.Contains(filepath)) return true;
        return File.Exists(path);
    }

    /// <summary>
    /// False, with a warning, for a relative path that climbs out of the directory it is joined to or holds a NUL. One
    /// operation may look in both directories: the warning is given once per path until the directories change.
    /// </summary>
    private static bool Allowed(string relative)
    {
        if (relative.Contains('\0'))
        {
            Inst.Refuse(relative, "[LuaFileHelper] refused a path with a NUL character: {0}");
            return false;
        }
        if (PathContainment.StaysInside(relative)) return true;
        Inst.Refuse(relative, "[LuaFileHelper] refused a path that climbs out of the data directories: {0}");
        return false;
    }

    /// <summary>
    /// The path (read-and-write) or address (read-only) of <paramref name="relative"/>, which <see cref="Allowed"/> has let
    /// through, in the directory <paramref name="type"/> names; absent when that directory is not set, or, with a
    /// warning, when the path's real location lies outside the two directories (outside the read-and-write one when
    /// <paramref name="readAndWriteOnly"/>). A read-only directory that is a web address is confined by the text check alone.
    /// </summary>
    private string? Place(string relative, DirectoryType type, bool readAndWriteOnly = false)
    {
        string dir = type == DirectoryType.ReadAndWritePath ? readAndwriteDir : readOnlyDir;
        if (dir.Length == 0) return null;
        string full = dir + relative;
        if (LocalAddressReader.IsHttpAddress(full)) return full;
        if (IsInsideData(LocalAddressReader.LocalPath(full), readAndWriteOnly)) return full;
        RefuseOutside(relative);
        return null;
    }

    /// <summary>Whether the real location of the local <paramref name="path"/> lies inside the two directories (or the read-and-write one).</summary>
    internal bool IsInsideData(string path, bool readAndWriteOnly)
    {
        if (path.Contains('\0')) return false;
        string? rw = LocalRoot(readAndwriteDir);
        string? ro = readAndWriteOnly ? null : LocalRoot(readOnlyDir);
        try
        {
            return PathContainment.IsReallyInside(Path.GetFullPath(path), rw, ro);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// For the full standard libraries' <c>io</c>: the path to open for what a script gave, relative paths taken from the
    /// read-and-write directory; absent, with a warning, for a path with a NUL, one that climbs out, or one whose real
    /// location is outside the two directories.
    /// </summary>
    internal string? ConfineScriptPath(string path)
    {
        if (path.Contains('\0'))
        {
            Log.LogWarn("[LuaFileHelper] refused a path with a NUL character: {0}", Shown(path));
            return null;
        }
        string full;
        if (Path.IsPathFullyQualified(path)) full = path;
        else if (!Allowed(path) || readAndwriteDir.Length == 0) return null;
        else full = readAndwriteDir + path;
        if (IsInsideData(full, readAndWriteOnly: false)) return full;
        RefuseOutside(path);
        return null;
    }

    private static string? LocalRoot(string dir)
    {
        if (dir.Length == 0 || LocalAddressReader.IsHttpAddress(dir)) return null;
        string local = LocalAddressReader.LocalPath(dir);
        if (local.Length == 0) return null;
        try
        {
            return Path.GetFullPath(local);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>The warning for a path whose real location is outside, once per path until the directories change.</summary>
    private void RefuseOutside(string path) => Refuse(path, "[LuaFileHelper] refused a path whose real location is outside the data directories: {0}");

    /// <summary>The warning <paramref name="format"/> for <paramref name="path"/>, once per path and warning until the directories change.</summary>
    private void Refuse(string path, string format)
    {
        if (refusals.Count < RefusalsRemembered && !refusals.Add(format + "\n" + path)) return;
        Log.LogWarn(format, Shown(path));
    }

    /// <summary>A path as a log line shows it: a NUL as "\0".</summary>
    private static string Shown(string path) => path.Replace("\0", "\\0", StringComparison.Ordinal);

    private static string DirectoryText(string? dir)
    {
        if (string.IsNullOrEmpty(dir)) return "";
        string text = dir.Replace('\\', '/');
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>The key words of <see cref="Key"/>, derived again only when the key text changes.</summary>
    private uint[] CipherKey()
    {
        string? key = Key;
        if (!string.Equals(key, cachedKeyText, StringComparison.Ordinal))
        {
            cachedKeyWords = XxTea.KeyWords(key);
            cachedKeyText = key;
        }
        return cachedKeyWords;
    }

    // Reads stay quiet without a key (plain files pass through as read); writing data under the all-zero key is worth one warning.
    private uint[] WritingKey()
    {
        if (Key is null && !keyWarningGiven)
        {
            keyWarningGiven = true;
            Log.LogWarn("[LuaFileHelper] xxteaKey is not configured; set \"xxteaKey\" in " + SettingsFileName + " of the read-only directory. The empty key is used.", Array.Empty<object>());
        }
        return CipherKey();
    }

    /// <summary>The entries read by <see cref="initFileSet"/>; absent before <see cref="Init"/>.</summary>
    internal IReadOnlySet<string>? FileSet => fileSet;

    /// <summary>
    /// The host's settings from the read-only directory's settings file (defaults while that directory is not set), read
    /// on first use and again after the read-only directory changes.
    /// </summary>
    internal GameSettings Settings => settings ??= readOnlyDir.Length == 0 ? GameSettings.Defaults : GameSettings.Read(readOnlyDir + SettingsFileName);

    /// <summary>
    /// The signed update manifest's verdict for this boot, read and checked on first use and kept until <see cref="Init"/>
    /// or a change of directory.
    /// </summary>
    internal UpdateDigests Updates => updates ??= UpdateDigests.Load(readAndwriteDir, LocalAddressReader.Read(readOnlyDir + UpdateManifest.KeyName));
}
