namespace Vorn.Engine;

/// <summary>An engine object that lives outside every scene: textures, sprites, clips, templates, data.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }

    /// <summary>Frees what the asset holds; destroying an asset releases it.</summary>
    protected virtual void Release() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Release();
    }
}
