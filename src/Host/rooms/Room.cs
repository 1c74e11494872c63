using Vorn.Engine;

/// <summary>
/// One placed room of a <see cref="RoomGenerator"/> dungeon: its four doorway objects and which neighbours exist.
/// On its first frame it shows each doorway exactly when the room on that side exists.
/// </summary>
public class Room : ScriptComponent
{
    public SceneObject? doorLeft;
    public SceneObject? doorRight;
    public SceneObject? doorUp;
    public SceneObject? doorDown;

    /// <summary>A room exists on that side; set by the generator before this room's first frame.</summary>
    public bool roomLeft;
    public bool roomRight;
    public bool roomUp;
    public bool roomDown;

    protected override void OnStart()
    {
        doorLeft?.SetActive(roomLeft);
        doorRight?.SetActive(roomRight);
        doorUp?.SetActive(roomUp);
        doorDown?.SetActive(roomDown);
    }
}
