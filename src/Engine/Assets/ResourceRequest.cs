namespace Vorn.Engine;

/// <summary>An asynchronous built-in resource load; <see cref="Asset"/> is set (or stays absent) when it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public Asset? Asset { get; private set; }

    internal void Complete(Asset? asset)
    {
        Asset = asset;
        Finish();
    }
}
