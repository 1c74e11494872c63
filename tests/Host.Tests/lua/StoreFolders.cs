using System.Text;
using Vorn.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// The shared host fixture seen as a file store: the current host's store over its two folders ("rw" is the persistent
/// one, "ro" the streaming one, under one root that also holds files outside both), with the cipher switch set for the
/// test and the key <see cref="Key"/>.
/// </summary>
internal sealed class StoreFolders : IDisposable
{
    public const string Key = "0123456789ab";

    public readonly HostFixture Fixture;
    public readonly LuaFileHelper Store;

    public StoreFolders(bool cipher = false)
    {
        Fixture = new HostFixture(xxteaKey: Key);
        Store = LuaFileHelper.Inst;
        LuaFileHelper.useXxTea = cipher;
    }

    public string Root => Fixture.Root;

    public string ReadWrite => Fixture.Persistent;

    public string ReadOnly => Fixture.Streaming;

    public MemoryLogSink Log => Fixture.Log;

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

    public void Dispose() => Fixture.Dispose();
}
