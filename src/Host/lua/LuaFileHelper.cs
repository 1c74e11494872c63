using System.Text;
using System.Text.Json;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The host's view of the game's two data directories: the read-only one shipped with the game (the streaming
/// directory) and the read-and-write one in persistent storage (downloads and saves). Files are named by paths relative
/// to both, with "/" separators; lookups prefer the read-and-write copy. Reads and writes optionally go through
/// <see cref="XxTea"/> with its length framing. Main thread only; reads of the read-only directory block.
/// </summary>
/// <remarks>
/// Relative paths whose ".." segments climb above the directory they are joined to are refused with a warning and
/// treated as missing, and <see cref="OpenFile"/> opens only paths inside the two directories: the paths come from
/// scripts and downloaded data, and must not reach the rest of the file system.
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

    /// <summary>Name of the game's settings file in the read-only directory; <see cref="Init"/> reads "xxteaKey" from it.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// The cipher key of <see cref="ReadAllByte"/> and <see cref="WriteByte"/>; its UTF-8 bytes are cut or zero-filled to 16.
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

    /// <summary>Cipher switch for <see cref="ReadAllByte"/> and <see cref="WriteByte"/>. Default true; the boot sequence sets it from its own setting. The current host's store's switch.</summary>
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

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private static readonly JsonDocumentOptions SettingsOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private HashSet<string>? fileSet;
    private string readOnlyDir = "";
    private string readAndwriteDir = "";
    // Sub-path of the read-and-write directory that GetFilePathGrayWrite tries first; nothing in the host changes it.
    private readonly string grayPath = "";

    /// <summary>
    /// Points the store at <see cref="AppPaths.PersistentDataPath"/> (read and write) and <see cref="AppPaths.StreamingAssetsPath"/>
    /// (read only), starts an empty file set, and, when <see cref="xxteaKey"/> is still absent, reads it from the settings file.
    /// </summary>
    public void Init()
    {
        SetReadAndWriteDir(AppPaths.PersistentDataPath + "/");
        SetReadOnlyDir(AppPaths.StreamingAssetsPath + "/");
        fileSet = new HashSet<string>(StringComparer.Ordinal);
        updates = null;
        if (Key is null) ReadKeySetting();
    }

    /// <summary>Sets the read-and-write directory: absent counts as empty, "\" becomes "/", and a "/" is appended to a non-empty text that lacks one.</summary>
    public void SetReadAndWriteDir(string? dir)
    {
        readAndwriteDir = DirectoryText(dir);
        updates = null;
    }

    /// <summary>Sets the read-only directory, normalised as <see cref="SetReadAndWriteDir"/> does.</summary>
    public void SetReadOnlyDir(string? dir)
    {
        readOnlyDir = DirectoryText(dir);
        updates = null;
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
    /// the empty path. A missing or empty list logs an error and leaves the set empty.
    /// </summary>
    public void initFileSet()
    {
        fileSet ??= new HashSet<string>(StringComparer.Ordinal);
        fileSet.Clear();
        string address = GetWWWReadPath(FileListName);
        byte[]? bytes = LocalAddressReader.Read(address);
        if (bytes is null || bytes.Length == 0)
        {
            Log.LogError("initFileSet not found file_names.txt  : " + address);
            return;
        }
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        while (reader.ReadLine() is { } line) fileSet.Add(line);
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
        return File.Exists(AppPaths.StreamingAssetsPath + "/LuaScripts/" + fileName + ".lua");
    }

    /// <summary>Plain existence test of the absolute <paramref name="filePath"/>.</summary>
    public static bool CheckFile(string? filePath) => File.Exists(filePath);

    private bool Exists(string filepath, DirectoryType type) => Exists(filepath, type, out _);

    /// <summary>
    /// The existence test of <see cref="FileExist(string?, DirectoryType)"/>. In the read-only directory its first test is a
    /// whole read; those bytes come back in <paramref name="shipped"/> (absent when that read did not succeed), so the read
    /// that follows a successful lookup need not read the file again.
    /// </summary>
    private bool Exists(string filepath, DirectoryType type, out byte[]? shipped)
    {
        shipped = null;
        if (type == DirectoryType.ReadAndWritePath && !ReadOnlyOnly) return File.Exists(readAndwriteDir + filepath);
        if (type != DirectoryType.ReadOnlyPath) return false;
        string path = readOnlyDir + filepath;
        shipped = LocalAddressReader.Read(path);
        if (shipped is not null) return true;
        if (fileSet is not null && fileSet.Contains(filepath)) return true;
        return File.Exists(path);
    }

    /// <summary>False, with a warning, for a relative path that climbs out of the directory it is joined to.</summary>
    private static bool Allowed(string relative)
    {
        if (PathContainment.StaysInside(relative)) return true;
        Log.LogWarn("[LuaFileHelper] refused a path that climbs out of the data directories: {0}", relative);
        return false;
    }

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

    // The settings file is optional: a game without a cipher needs none. Its text is never logged, since it holds the key.
    private void ReadKeySetting()
    {
        string address = readOnlyDir + SettingsFileName;
        byte[]? bytes = LocalAddressReader.Read(address);
        if (bytes is null) return;
        try
        {
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            using var document = JsonDocument.Parse(json, SettingsOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.LogError("[LuaFileHelper Init] the settings file must hold a JSON object: " + address);
                return;
            }
            if (!document.RootElement.TryGetProperty("xxteaKey", out var key)) return;
            if (key.ValueKind != JsonValueKind.String)
            {
                Log.LogError("[LuaFileHelper Init] \"xxteaKey\" in the settings file must be a text: " + address);
                return;
            }
            Key = key.GetString();
        }
        catch (JsonException)
        {
            Log.LogError("[LuaFileHelper Init] the settings file is not valid JSON: " + address);
        }
    }

    /// <summary>The entries read by <see cref="initFileSet"/>; absent before <see cref="Init"/>.</summary>
    internal IReadOnlySet<string>? FileSet => fileSet;

    /// <summary>
    /// The signed update manifest's verdict for this boot, read and checked on first use and kept until <see cref="Init"/>
    /// or a change of directory.
    /// </summary>
    internal UpdateDigests Updates => updates ??= UpdateDigests.Load(readAndwriteDir, LocalAddressReader.Read(readOnlyDir + UpdateManifest.KeyName));
}
