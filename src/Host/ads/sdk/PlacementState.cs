namespace vorn.ads;

/// <summary>Where an auto-loaded placement stands.</summary>
internal enum PlacementState
{
    Idle,
    Loading,
    Ready,
    Showing,
    Failed,
}
