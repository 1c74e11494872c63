namespace Vorn.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    /// <summary>Whether the component runs. Switching it while the object is active runs the enable or disable hook.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Created) return;
            if (!value) Disable();
            else if (IsActiveAndEnabled) Enable();
        }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    private protected override void RunEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { LogHookFailure(e); }
    }

    private protected override void RunDisable()
    {
        try { OnDisable(); }
        catch (Exception e) { LogHookFailure(e); }
    }

    /// <summary>Enable hook: each time the component starts running (created and enabled on an active object).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Disable hook: each time the component stops running, and before it is destroyed.</summary>
    protected virtual void OnDisable() { }
}
