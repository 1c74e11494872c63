/*
 * Tests a generator that places rooms on a grid by a random walk and probes for colliders on the
 * room layer to tell taken cells from free ones. Each test creates a headless runtime first,
 * because Generator builds its objects in the current one, then adjusts settings and steps twice.
 * The first step lays out the rooms; the second gives the new Room components their first frame,
 * on which the neighbour flags and doorways depend. DungeonChecks.AssertLayout covers the general
 * layout rules, and the tests here add the special cases.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.Rooms;

public class RoomGeneratorTests
{
    private const int RoomLayer = 8;
    /// <summary>
    /// Must match the collider Size in RoomTemplate. With boxes of 2 by 1 on steps of 2 and 1,
    /// neighbours meet edge to edge, and a 0.2 probe at a cell's centre stays at least 0.3 units
    /// inside that cell.
    /// </summary>
    private const float XStep = 2f, YStep = 1f;

    // A room of exactly one cell (2 by 1 world units) on layer 8, with one doorway child per side.
    private const string RoomTemplate = """
        { "objects": [ { "id": 1, "name": "Room", "layer": 8,
            "components": [
              { "type": "SpriteRenderer" },
              { "type": "BoxCollider2D", "fields": { "Size": [2, 1] } },
              { "type": "Room", "fields": { "doorLeft": { "ref": 2 }, "doorRight": { "ref": 3 }, "doorUp": { "ref": 4 }, "doorDown": { "ref": 5 } } } ],
            "children": [ { "id": 2, "name": "L" }, { "id": 3, "name": "R" }, { "id": 4, "name": "U" }, { "id": 5, "name": "D" } ] } ] }
        """;

    private static readonly Color Start = new(0f, 1f, 0f, 1f);
    private static readonly Color End = new(1f, 0f, 0f, 1f);

    /// <summary>A generator on a fresh scene, not yet run: it lays out its rooms on the first step.</summary>
    private static RoomGenerator Generator(int rootNumber, Vector3 startAt)
    {
        // The generator moves this object as it walks, so tests read generatorPoint afterwards to
        // see where the walk stopped.
        var point = new SceneObject("Generator Point");
        point.Transform.Position = startAt;
        var gen = new SceneObject("Room Generator").AddComponent<RoomGenerator>();
        // The template names its Room component only as text, so the assembly that holds the type
        // is allowed before the template is read.
        GameRuntime.Current.ComponentTypes.AllowAssembly(typeof(Room).Assembly);
        gen.roomTemplate = ObjectTemplate.Read("Room", RoomTemplate);
        gen.rootNumber = rootNumber;
        gen.startColor = Start;
        gen.endColor = End;
        gen.generatorPoint = point.Transform;
        gen.xoffset = XStep;
        gen.yoffset = YStep;
        // The mask holds one bit per layer, so layer 8 becomes 1 << 8 = 256, while the template
        // and Blocker use the plain index 8.
        gen.roomLayer = new LayerMask(1 << RoomLayer);
        return gen;
    }

    /// <summary>
    /// Takes the cell centred on (x, y) as far as the probe can tell. It has a collider on the room
    /// layer but no Room component, so it does not count among gen.rooms.
    /// </summary>
    private static void Blocker(float x, float y)
    {
        var o = new SceneObject("Blocker") { Layer = RoomLayer };
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(XStep, YStep);
    }

    /// <summary>Grid steps between two points (each step one offset along x or y).</summary>
    private static int Steps(Vector3 a, Vector3 b) =>
        (int)MathF.Round(MathF.Abs(a.x - b.x) / XStep) + (int)MathF.Round(MathF.Abs(a.y - b.y) / YStep);

    /// <summary>
    /// Zero and negative counts both mean an empty dungeon. The point must stay where it was,
    /// unlike with one room, where it moves on after the placement.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_rooms_below_one(int rootNumber)
    {
        using var rt = GameRuntime.CreateHeadless();
        var gen = Generator(rootNumber, new Vector3(1, 1, 0));
        rt.Step();
        rt.Step();
        Assert.Empty(gen.rooms);
        Assert.Null(gen.endRoom);
        Assert.Null(SceneObject.FindComponent<Room>());
        Assert.Equal(new Vector3(1, 1, 0), gen.generatorPoint!.Position);
    }

    [Fact]
    public void One_room_sits_at_the_start_alone_and_the_point_still_moves_on()
    {
        using var rt = GameRuntime.CreateHeadless();
        GameRandom.InitState(7);
        var start = new Vector3(4, -2, 3);
        var gen = Generator(1, start);
        rt.Step();
        rt.Step();

        var room = Assert.Single(gen.rooms);
        Assert.Equal(start, room.Transform.Position);
        Assert.False(room.roomLeft || room.roomRight || room.roomUp || room.roomDown);
        Assert.False(room.doorLeft!.ActiveSelf || room.doorRight!.ActiveSelf || room.doorUp!.ActiveSelf || room.doorDown!.ActiveSelf);
        // Start and end are the same room: the end tint covers the start tint.
        Assert.Same(room.SceneObject, gen.endRoom);
        Assert.Equal(End, room.GetComponent<SpriteRenderer>()!.Color);

        var point = gen.generatorPoint!.Position;
        Assert.Equal(1, Steps(start, point));
        Assert.Equal(start.z, point.z);
        // With no other room around, the walk makes a single move, and direction still holds it.
        // From (4, -2, 3), up gives (4, -1, 3) and left gives (2, -2, 3); the last arm stands for
        // right.
        var expected = gen.direction switch
        {
            RoomGenerator.Direction.up => start + new Vector3(0, YStep, 0),
            RoomGenerator.Direction.down => start - new Vector3(0, YStep, 0),
            RoomGenerator.Direction.left => start - new Vector3(XStep, 0, 0),
            _ => start + new Vector3(XStep, 0, 0),
        };
        Assert.Equal(expected, point);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Two_rooms_face_each_other_one_step_apart(int seed)
    {
        using var rt = GameRuntime.CreateHeadless();
        GameRandom.InitState(seed);
        var gen = Generator(2, Vector3.zero);
        rt.Step();
        rt.Step();

        Assert.Equal(2, gen.rooms.Count);
        var (a, b) = (gen.rooms[0], gen.rooms[1]);
        var d = b.Transform.Position - a.Transform.Position;
        Assert.Equal(1, Steps(a.Transform.Position, b.Transform.Position));
        // If b lies to the right, d.x is 2, so a.roomRight and b.roomLeft must both be set; the
        // other three lines then expect false. The loop below also rules out a stray flag on one
        // room alone, which these pairs would let through.
        Assert.Equal(d.x > 0, a.roomRight && b.roomLeft);
        Assert.Equal(d.x < 0, a.roomLeft && b.roomRight);
        Assert.Equal(d.y > 0, a.roomUp && b.roomDown);
        Assert.Equal(d.y < 0, a.roomDown && b.roomUp);
        foreach (var r in gen.rooms)
            Assert.Equal(1, new[] { r.roomLeft, r.roomRight, r.roomUp, r.roomDown }.Count(f => f));
        DungeonChecks.AssertLayout(gen, 2);
    }

    [Fact]
    public void The_walk_passes_over_taken_cells_until_it_stands_on_a_free_one()
    {
        using var rt = GameRuntime.CreateHeadless();
        GameRandom.InitState(11);
        // Closes all four cells around the origin, (2, 0), (-2, 0), (0, 1) and (0, -1), so the
        // first move meets a taken cell whichever way it goes.
        foreach (var (x, y) in new[] { (XStep, 0f), (-XStep, 0f), (0f, YStep), (0f, -YStep) }) Blocker(x, y);
        var gen = Generator(2, Vector3.zero);
        rt.Step();
        rt.Step();

        // Every cell next to the first room is taken, so the second lies at least two steps away, on a free cell.
        var first = gen.rooms[0];
        var second = gen.rooms[1];
        // The flags come from colliders on the room layer, not from gen.rooms, so blockers open
        // doorways too. AssertLayout would fail here because it expects flags for placed rooms
        // only.
        Assert.True(first.roomLeft && first.roomRight && first.roomUp && first.roomDown);
        Assert.True(first.doorLeft!.ActiveSelf && first.doorRight!.ActiveSelf && first.doorUp!.ActiveSelf && first.doorDown!.ActiveSelf);
        Assert.True(Steps(Vector3.zero, second.Transform.Position) >= 2);
        // The one collider found is the second room's own, which shows that it does not lie on a
        // blocker. The point has moved on once more and must again stand on a free cell.
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(second.Transform.Position.x, second.Transform.Position.y), 0.2f, 1 << RoomLayer));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(gen.generatorPoint!.Position.x, gen.generatorPoint.Position.y), 0.2f, 1 << RoomLayer));
    }

    [Fact]
    public void Larger_dungeons_keep_every_rule_and_end_at_the_farthest_room_not_the_last_placed()
    {
        // In a single layout the last room placed may also be the farthest, so the difference is
        // gathered over all 25 seeds and needs to show up just once.
        bool endDiffersFromLast = false;
        for (int seed = 1; seed <= 25; seed++)
        {
            using var rt = GameRuntime.CreateHeadless();
            GameRandom.InitState(seed);
            var gen = Generator(10, new Vector3(-3, 5, 0));
            rt.Step();
            rt.Step();
            DungeonChecks.AssertLayout(gen, 10);
            endDiffersFromLast |= gen.endRoom != gen.rooms[^1].SceneObject;
        }
        // The walk doubles back often enough that placement order alone would pick the wrong room.
        Assert.True(endDiffersFromLast);
    }

    [Fact]
    public void Without_colliders_on_the_room_layer_every_cell_counts_as_free()
    {
        using var rt = GameRuntime.CreateHeadless();
        GameRandom.InitState(3);
        var gen = Generator(6, Vector3.zero);
        // The rooms' colliders stay on layer 8 while the probe now looks at layer 9, so it finds
        // nothing. Rooms may then share a cell, so only the count and the flags are checked, not
        // the full layout.
        gen.roomLayer = new LayerMask(1 << 9);
        rt.Step();
        rt.Step();
        Assert.Equal(6, gen.rooms.Count);
        Assert.All(gen.rooms, r => Assert.False(r.roomLeft || r.roomRight || r.roomUp || r.roomDown));
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would leave the settings
    /// valid, rooms would be placed and the test would fail.
    /// </summary>
    public static TheoryData<string> BrokenSettings() => new("no template", "no point", "zero step", "step below the probe", "endless step", "no room component");

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void Unusable_settings_are_logged_and_place_nothing(string broken)
    {
        using var rt = GameRuntime.CreateHeadless();
        var log = new MemoryLogSink();
        rt.Log.Add(log);
        var gen = Generator(3, Vector3.zero);
        // The settings can still be changed here because the generator does not read them for its
        // layout until the first step.
        switch (broken)
        {
            case "no template": gen.roomTemplate = null; break;
            case "no point": gen.generatorPoint = null; break;
            case "zero step": gen.yoffset = 0f; break;
            // A step inside the probe's radius never leaves the first room: the walk would run for ever.
            case "step below the probe": gen.xoffset = 1e-4f; break;
            case "endless step": gen.xoffset = float.PositiveInfinity; break;
            case "no room component": gen.roomTemplate = ObjectTemplate.Read("Bare", """{ "objects": [ { "name": "Bare" } ] }"""); break;
        }
        rt.Step();
        rt.Step();
        Assert.Empty(gen.rooms);
        // Matters for the template without a Room component: a copy made before the lack is
        // noticed must not stay behind in the scene.
        Assert.Null(SceneObject.Find("Bare(Clone)"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("RoomGenerator"));
    }

    [Fact]
    public void A_walk_that_finds_no_free_cell_gives_up_and_keeps_the_rooms_placed()
    {
        using var rt = GameRuntime.CreateHeadless();
        var log = new MemoryLogSink();
        rt.Log.Add(log);
        var gen = Generator(3, Vector3.zero);
        // One blocker covering every cell the walk can reach within its bound.
        var wall = new SceneObject("Wall") { Layer = RoomLayer };
        // Centred on the origin, the wall reaches 5,000,000 units each way, which is 2.5 million
        // steps along x and 5 million along y.
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1e7f, 1e7f);
        rt.Step();
        rt.Step();

        // The first room is placed although the wall covers its cell as well; only the walk to the
        // second needs a free one. Giving up must keep that room and log an error.
        Assert.Single(gen.rooms);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no free cell"));
    }
}
