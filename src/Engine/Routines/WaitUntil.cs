namespace Vorn.Engine;

/// <summary>Waits until the condition holds; it is asked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    private readonly Func<bool> condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !condition();
}
