namespace Vorn.Engine;

/// <summary>Waits while the condition holds; it is asked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitable
{
    private readonly Func<bool> condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => condition();
}
