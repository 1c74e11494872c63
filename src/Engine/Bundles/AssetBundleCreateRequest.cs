namespace Vorn.Engine;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is set, or stays absent when the open failed, once it is done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Finish();
    }
}
