namespace Vorn.Engine;

/// <summary>The data of a skeletal animation (bones, slots, animations), read from a skeleton document.</summary>
public sealed class SkeletonDataAsset : Asset
{
    public SkeletonDataAsset(string name, SkeletonData data) : base(name) { Data = data; }

    public SkeletonData Data { get; }
}
