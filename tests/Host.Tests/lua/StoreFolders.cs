using System.Text;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// A fresh file store over two temporary folders ("rw" and "ro" under one root that also holds files outside both),
/// with a memory log sink and the store's static switches set for the test and put back to their defaults afterwards.
/// </summary>
internal sealed class StoreFolders : IDisposable
{
    public const string Key = "0123456789ab";

    public readonly string Root;
    public readonly string ReadWrite;
    public readonly string ReadOnly;
    public readonly LuaFileHelper Store = new();
    public readonly MemoryLogSink Log = new();

    public StoreFolders(bool cipher = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-filestore-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        ReadWrite = Root + "/rw/";
        ReadOnly = Root + "/ro/";
        Directory.CreateDirectory(ReadWrite);
        Directory.CreateDirectory(ReadOnly);
        Store.SetReadAndWriteDir(ReadWrite);
        Store.SetReadOnlyDir(ReadOnly);
        LuaFileHelper.useXxTea = cipher;
        LuaFileHelper.readOnlyDirFlag = false;
        LuaFileHelper.xxteaKey = Key;
        vorn.framework.Log.Enable = true;
        EngineLog.AddSink(Log);
    }

    public string Rw(string relative, string text) => Write(ReadWrite + relative, Encoding.UTF8.GetBytes(text));

    public string Rw(string relative, byte[] bytes) => Write(ReadWrite + relative, bytes);

    public string Ro(string relative, string text) => Write(ReadOnly + relative, Encoding.UTF8.GetBytes(text));

    public string Ro(string relative, byte[] bytes) => Write(ReadOnly + relative, bytes);

    public string Outside(string relative, string text) => Write(Root + "/" + relative, Encoding.UTF8.GetBytes(text));

    public IEnumerable<string> Messages(LogLevel level) => Log.Messages(level);

    private static string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        LuaFileHelper.useXxTea = true;
        LuaFileHelper.readOnlyDirFlag = false;
        LuaFileHelper.xxteaKey = null;
        LuaFileHelper.ResetKeyWarning();
        Directory.Delete(Root, recursive: true);
    }
}
