using Vorn.Engine;

/// <summary>
/// Lays out a dungeon on a grid by a random walk, once, on its first frame: places <see cref="rootNumber"/> copies of
/// <see cref="roomTemplate"/>, stepping <see cref="generatorPoint"/> one cell at a time until it stands on a free cell,
/// then tells each room which neighbours it has. A cell is taken when a collider on <see cref="roomLayer"/> lies within
/// 0.2 world units of its centre. Any key or button pressed reloads the active scene, which lays out a new dungeon.
/// </summary>
public class RoomGenerator : ScriptComponent
{
    /// <summary>The four grid steps of the walk.</summary>
    public enum Direction
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
    }

    /// <summary>Radius in world units of the occupancy test around a cell's centre.</summary>
    private const float CellProbeRadius = 0.2f;

    /// <summary>
    /// Most grid steps one room's walk may take before the layout gives up. A free cell is found within a few steps
    /// on any sensible grid; the bound only stops a walk that can never leave the rooms already placed.
    /// </summary>
    internal const int MaxStepsPerRoom = 100_000;

    /// <summary>The last direction drawn by the walk.</summary>
    public Direction direction;

    /// <summary>The room to copy; it must carry a <see cref="Room"/>, a <see cref="SpriteRenderer"/> and a 2D collider on a layer of <see cref="roomLayer"/>.</summary>
    public ObjectTemplate? roomTemplate;

    /// <summary>Number of rooms to place; below 1, nothing is placed.</summary>
    public int rootNumber;

    /// <summary>Tint of the first room's sprite.</summary>
    public Color startColor;

    /// <summary>Tint of the end room's sprite.</summary>
    public Color endColor;

    /// <summary>The end room: the room the most grid steps away from the first one (see <see cref="FarthestRoom"/>).</summary>
    public SceneObject? endRoom;

    /// <summary>Where the next room goes; its position at the first frame is the first room's.</summary>
    public Transform? generatorPoint;

    /// <summary>Horizontal grid step in world units; its size must be finite and at least the occupancy probe's radius (0.2).</summary>
    public float xoffset;

    /// <summary>Vertical grid step in world units; its size must be finite and at least the occupancy probe's radius (0.2).</summary>
    public float yoffset;

    /// <summary>The layers the occupancy tests look at.</summary>
    public LayerMask roomLayer;

    /// <summary>The placed rooms, in placement order.</summary>
    public List<Room> rooms = new();

    // The walk's grid cell, counted in whole steps from the first room, kept beside the point's float position
    // so that grid distances do not depend on rounding of the accumulated offsets.
    private int cellX, cellY;
    private readonly List<(int X, int Y)> roomCells = new();

    protected override void OnStart()
    {
        if (rootNumber < 1) return;
        if (roomTemplate is null || !EngineObject.IsAlive(generatorPoint))
        {
            EngineLog.Error("RoomGenerator needs a room template and a generator point to place rooms");
            return;
        }
        if (!IsUsableStep(xoffset) || !IsUsableStep(yoffset))
        {
            // With a step shorter than the probe the point never leaves the first room's cell and the walk would never end.
            EngineLog.Error($"RoomGenerator xoffset and yoffset must be finite and at least {CellProbeRadius} in size (got {xoffset}, {yoffset})");
            return;
        }

        for (int i = 0; i < rootNumber; i++)
        {
            var copy = roomTemplate.Instantiate(generatorPoint!.Position, Quaternion.identity);
            var room = copy.GetComponent<Room>();
            if (room is null)
            {
                EngineLog.Error($"RoomGenerator: the room template \"{roomTemplate.Name}\" has no Room component");
                EngineObject.Destroy(copy);
                return;
            }
            rooms.Add(room);
            roomCells.Add((cellX, cellY));
            if (!TryChangePointPos())
            {
                EngineLog.Error($"RoomGenerator found no free cell within {MaxStepsPerRoom} steps; the layout stops at {rooms.Count} rooms");
                break;
            }
        }

        Tint(rooms[0], startColor);
        endRoom = FarthestRoom().SceneObject;
        foreach (var room in rooms) setupRoom(room, room.Transform.Position);
        Tint(endRoom.GetComponent<Room>()!, endColor);
    }

    protected override void OnUpdate()
    {
        if (Input.AnyKeyDown) SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Steps the generator point in random directions until it stands on a free cell; a step into a taken cell is kept,
    /// not undone. Gives up after <see cref="MaxStepsPerRoom"/> steps.
    /// </summary>
    public void ChangePointPos() => TryChangePointPos();

    /// <summary>What <see cref="ChangePointPos"/> does; false when no free cell turned up within <see cref="MaxStepsPerRoom"/> steps.</summary>
    internal bool TryChangePointPos()
    {
        int steps = 0;
        do
        {
            if (++steps > MaxStepsPerRoom) return false;
            direction = (Direction)GameRandom.Range(0, 4);
            var p = generatorPoint!.Position;
            switch (direction)
            {
                case Direction.up: p.y += yoffset; cellY++; break;
                case Direction.down: p.y -= yoffset; cellY--; break;
                case Direction.left: p.x -= xoffset; cellX--; break;
                case Direction.right: p.x += xoffset; cellX++; break;
            }
            generatorPoint.Position = p;
        }
        while (IsTaken(generatorPoint.Position.x, generatorPoint.Position.y));
        return true;
    }

    private static bool IsUsableStep(float step) => float.IsFinite(step) && MathF.Abs(step) >= CellProbeRadius;

    /// <summary>Sets <paramref name="newRoom"/>'s neighbour flags from the occupancy of the four cells around <paramref name="roomPosition"/>.</summary>
    public void setupRoom(Room newRoom, Vector3 roomPosition)
    {
        newRoom.roomUp = IsTaken(roomPosition.x, roomPosition.y + yoffset);
        newRoom.roomDown = IsTaken(roomPosition.x, roomPosition.y - yoffset);
        newRoom.roomLeft = IsTaken(roomPosition.x - xoffset, roomPosition.y);
        newRoom.roomRight = IsTaken(roomPosition.x + xoffset, roomPosition.y);
    }

    private bool IsTaken(float x, float y) => Physics2D.OverlapCircle(new Vector2(x, y), CellProbeRadius, roomLayer) is not null;

    /// <summary>
    /// The end room is the one farthest from the first room in grid steps through neighbouring rooms (breadth first;
    /// on a tie the later placed), so the start and end tints fall on different rooms whenever there are two or more.
    /// Placement order is not a distance: the walk doubles back over taken cells.
    /// </summary>
    private Room FarthestRoom()
    {
        var indexByCell = new Dictionary<(int, int), int>();
        for (int i = 0; i < roomCells.Count; i++) indexByCell.TryAdd(roomCells[i], i);
        var distance = new int[rooms.Count];
        Array.Fill(distance, -1);
        distance[0] = 0;
        var queue = new Queue<int>();
        queue.Enqueue(0);
        while (queue.TryDequeue(out int i))
        {
            var (x, y) = roomCells[i];
            foreach (var next in (ReadOnlySpan<(int, int)>)[(x, y + 1), (x, y - 1), (x - 1, y), (x + 1, y)])
            {
                if (!indexByCell.TryGetValue(next, out int j) || distance[j] >= 0) continue;
                distance[j] = distance[i] + 1;
                queue.Enqueue(j);
            }
        }
        int far = 0;
        for (int i = 1; i < rooms.Count; i++)
            if (distance[i] >= distance[far]) far = i;
        return rooms[far];
    }

    private static void Tint(Room room, Color color)
    {
        var sprite = room.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.Color = color;
    }
}
