using System.Security.Cryptography;
using System.Text;
using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// The shared host fixture with the file store's switches set for Lua ("rw" is its persistent folder, "ro" its streaming
/// one) and the VM manager created through its singleton base. <see cref="Start"/> takes the path the main manifest's
/// callback takes. Disposing disposes the fixture, whose host shutdown disposes the VM.
/// </summary>
public sealed class LuaHost : IDisposable
{
    public const string Key = "lua-host-key";

    public readonly HostFixture Fixture;

    /// <param name="time">The loop's wall clock for time-outs; absent: the system's.</param>
    public LuaHost(double frameTime = 1.0 / 60, bool cipher = false, TimeProvider? time = null)
    {
        Fixture = new HostFixture(xxteaKey: Key, frameTime: frameTime, time: time);
        LuaFileHelper.useXxTea = cipher;
        // Creation asks for the main manifest; an in-flight entry that no load serves parks that request, so the manager
        // stays "waiting for the manifest" and Start() plays its callback.
        GameAssetBundleHelper.loadingAssetBundles[PathManager.GetBundlePath(PathManager.platform)] = new();
        Manager = LuaManager.Instance;
    }

    public string Root => Fixture.Root;

    public string ReadWrite => Fixture.Persistent;

    public string ReadOnly => Fixture.Streaming;

    public MemoryLogSink Log => Fixture.Log;

    public GameRuntime Runtime => Fixture.Runtime;

    public LuaManager Manager { get; }

    public LuaEnvironment Env => Manager.GetLuaEnv() ?? throw new InvalidOperationException("Lua has not started");

    /// <summary>What the main manifest's callback does: create the environment, then require "Main" and attach the driver.</summary>
    public LuaHost Start()
    {
        Manager.OnMainManifestLoaded();
        return this;
    }

    public void Rw(string relative, string text, bool encipher = false) => Write(ReadWrite + relative, text, encipher);

    public void Ro(string relative, string text, bool encipher = false) => Write(ReadOnly + relative, text, encipher);

    /// <summary>The game's update signing key; its public half is shipped by <see cref="SignUpdates"/>.</summary>
    public readonly ECDsa UpdateKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Ships the public key and writes a signed manifest listing the downloaded files as they are stored now.</summary>
    public void SignUpdates(params string[] relativePaths)
    {
        File.WriteAllText(ReadOnly + UpdateManifest.KeyName, UpdateKey.ExportSubjectPublicKeyInfoPem());
        var files = relativePaths.ToDictionary(p => p, p => File.ReadAllBytes(ReadWrite + p));
        var (manifest, signature) = UpdateManifest.Sign(files, UpdateKey);
        File.WriteAllBytes(ReadWrite + UpdateManifest.ManifestName, manifest);
        File.WriteAllBytes(ReadWrite + UpdateManifest.SignatureName, signature);
    }

    public void Steps(int frames) => Fixture.Steps(frames);

    public T? Global<T>(string name) => Env.GetGlobal<T>(name);

    public List<string> Errors => Log.Messages(LogLevel.Error).ToList();

    private static void Write(string path, string text, bool encipher)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, encipher ? XxTea.Encrypt(bytes, Key) : bytes);
    }

    public void Dispose()
    {
        try { Fixture.Dispose(); }
        finally { UpdateKey.Dispose(); }
    }
}
