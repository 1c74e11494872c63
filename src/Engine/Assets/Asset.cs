namespace Vorn.Engine;

/// <summary>An engine object that lives outside every scene: textures, sprites, clips, templates, data.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }

    /// <summary>
    /// True for assets read from content (built-in resources or a bundle) rather than made by code. Destroying one at once
    /// loses data other users may still need, so <see cref="EngineObject.DestroyImmediate(EngineObject?, bool)"/> asks for consent.
    /// </summary>
    internal bool IsStored { get; set; }

    internal override Asset? StoredAsset => IsStored ? this : null;

    /// <summary>Frees what the asset holds; destroying an asset releases it.</summary>
    protected virtual void Release() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Release();
    }
}
