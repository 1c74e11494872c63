using System.Security.Cryptography;
using System.Text;
using Test;
using Vorn.Engine;
using Vorn.LuaBinding;
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// A headless loop with the shared file store pointed at two temporary folders ("rw" and "ro"), a memory log sink,
/// and the VM manager created through its singleton base. <see cref="Start"/> takes the path the main manifest's
/// callback takes. Everything static is put back on dispose.
/// </summary>
public sealed class LuaHost : IDisposable
{
    public const string Key = "lua-host-key";

    public readonly string Root;
    public readonly string ReadWrite;
    public readonly string ReadOnly;
    public readonly MemoryLogSink Log = new();
    public readonly GameRuntime Runtime;

    public LuaHost(double frameTime = 1.0 / 60, bool cipher = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-luahost-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        ReadWrite = Root + "/rw/";
        ReadOnly = Root + "/ro/";
        Directory.CreateDirectory(ReadWrite);
        Directory.CreateDirectory(ReadOnly);
        LuaFileHelper.Inst.SetReadAndWriteDir(ReadWrite);
        LuaFileHelper.Inst.SetReadOnlyDir(ReadOnly);
        LuaFileHelper.useXxTea = cipher;
        LuaFileHelper.readOnlyDirFlag = false;
        LuaFileHelper.xxteaKey = Key;
        TimeManager.ResetShared();
        TimeDebug.cacheTime.Clear();
        vorn.framework.Log.Enable = true;
        EngineLog.AddSink(Log);
        Runtime = GameRuntime.CreateHeadless(frameTime: frameTime);
        // Creation asks for the main manifest; an in-flight entry that no load serves parks that request, so the manager
        // stays "waiting for the manifest" and Start() plays its callback.
        manifestKey = PathManager.GetBundlePath(PathManager.platform);
        GameAssetBundleHelper.loadingAssetBundles[manifestKey] = new();
        Manager = LuaManager.Instance;
    }

    private readonly string manifestKey;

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

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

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
        try
        {
            Manager.Dispose();
            Runtime.Dispose();
        }
        finally
        {
            EngineLog.RemoveSink(Log);
            GameAssetBundleHelper.loadingAssetBundles.Remove(manifestKey);
            LuaFileHelper.Inst.SetReadAndWriteDir("");
            LuaFileHelper.Inst.SetReadOnlyDir("");
            LuaFileHelper.useXxTea = true;
            LuaFileHelper.readOnlyDirFlag = false;
            LuaFileHelper.xxteaKey = null;
            TimeManager.ResetShared();
            UpdateKey.Dispose();
            Directory.Delete(Root, recursive: true);
        }
    }
}
