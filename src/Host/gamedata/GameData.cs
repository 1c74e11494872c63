using Vorn.Engine;

/// <summary>
/// Base of the saved records (<see cref="GameMember"/>, <see cref="GameTask"/>, <see cref="GameChallenge"/>): an engine data
/// asset that lives outside any scene. It has no fields of its own; <see cref="vorn.framework.GameSaveManger"/> saves the
/// public fields of the derived record by name, in declaration order. The host never creates records itself: the scene or
/// the scripts supply them.
/// </summary>
public class GameData : Asset
{
    /// <summary>A record named after its type.</summary>
    public GameData() : base("") => Name = GetType().Name;
}
