using Vorn.Engine;

/// <summary>A data asset with no fields, kept for the scripts; not a saved record.</summary>
public class GameGlobalConfig : Asset
{
    public GameGlobalConfig() : base(nameof(GameGlobalConfig)) { }

    /// <summary>Does nothing.</summary>
    public void Init() { }
}
