namespace Vorn.Engine;

public sealed partial class AssetBundle
{
    /// <summary>Loads the first asset named <paramref name="name"/>, of any type, asynchronously.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Asset));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Loads like <see cref="LoadAsset(string, Type)"/>, reading and decoding on a worker thread where the type allows
    /// (templates are read on the main thread). The request completes at the start of a later frame, never within this
    /// call. A load started before <see cref="Unload"/> still finishes with its asset.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        var queue = owner.MainThread;
        if (IsUnloaded)
        {
            EngineLog.Error($"asset bundle \"{Name}\" was released; \"{name}\" cannot be loaded from it");
            queue.Post(() => request.Complete(null));
            return request;
        }
        var entry = Find(name, type);
        if (entry is null)
        {
            queue.Post(() => request.Complete(null));
            return request;
        }
        pending++;
        if (!owner.BundleReaders.Find(entry.TypeName)!.WorkerSafe)
        {
            queue.Post(() => Finish(request, entry, MakeLogged(entry)));
            return request;
        }
        queue.RunFileWork(() =>
        {
            Asset? asset = null;
            Exception? error = null;
            try { asset = Make(entry); }
            catch (Exception e) { error = e; }
            queue.Post(() =>
            {
                if (error is not null) EngineLog.Error(Failure(entry, error));
                Finish(request, entry, asset);
            });
        });
        return request;
    }

    private Asset? MakeLogged(BundleAssetEntry entry)
    {
        try { return Make(entry); }
        catch (Exception e) { EngineLog.Error(Failure(entry, e)); return null; }
    }

    private void Finish(AssetBundleRequest request, BundleAssetEntry entry, Asset? asset)
    {
        if (--pending == 0 && IsUnloaded) CloseArchive();
        request.Complete(asset);
    }
}
