namespace Vorn.Engine;

/// <summary>A component told when children were added to, removed from or reordered under its object.</summary>
internal interface IChildrenChangeReceiver
{
    void ChildrenChanged();
}
