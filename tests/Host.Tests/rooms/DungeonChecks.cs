using Vorn.Engine;

namespace Vorn.Host.Tests.Rooms;

/// <summary>What every generated dungeon must satisfy, checked from the placed objects alone.</summary>
public static class DungeonChecks
{
    /// <summary>Grid cell of each room, in whole steps from the first room.</summary>
    public static List<(int X, int Y)> Cells(RoomGenerator gen)
    {
        var origin = gen.rooms[0].Transform.Position;
        return gen.rooms.Select(r =>
        {
            var p = r.Transform.Position;
            float cx = (p.x - origin.x) / gen.xoffset, cy = (p.y - origin.y) / gen.yoffset;
            Assert.Equal(MathF.Round(cx), cx, 1e-3f);
            Assert.Equal(MathF.Round(cy), cy, 1e-3f);
            return ((int)MathF.Round(cx), (int)MathF.Round(cy));
        }).ToList();
    }

    /// <summary>Index of the room with the most grid steps from the first through neighbouring rooms; the later on a tie.</summary>
    public static int Farthest(List<(int X, int Y)> cells)
    {
        var steps = new Dictionary<(int, int), int> { [cells[0]] = 0 };
        var frontier = new Queue<(int X, int Y)>([cells[0]]);
        var placed = cells.ToHashSet();
        while (frontier.Count > 0)
        {
            var c = frontier.Dequeue();
            foreach (var n in new[] { (c.X + 1, c.Y), (c.X - 1, c.Y), (c.X, c.Y + 1), (c.X, c.Y - 1) })
                if (placed.Contains(n) && steps.TryAdd(n, steps[c] + 1)) frontier.Enqueue(n);
        }
        Assert.Equal(placed.Count, steps.Count);
        int far = 0;
        for (int i = 1; i < cells.Count; i++) if (steps[cells[i]] >= steps[cells[far]]) far = i;
        return far;
    }

    /// <summary>Checks count, free cells, neighbour flags, doorways and tints of a generated dungeon (after the rooms' first frame).</summary>
    public static void AssertLayout(RoomGenerator gen, int expectedRooms)
    {
        Assert.Equal(expectedRooms, gen.rooms.Count);
        var cells = Cells(gen);
        Assert.Equal(cells.Count, cells.Distinct().Count());
        var placed = cells.ToHashSet();
        for (int i = 0; i < gen.rooms.Count; i++)
        {
            var room = gen.rooms[i];
            var (x, y) = cells[i];
            Assert.Equal(placed.Contains((x - 1, y)), room.roomLeft);
            Assert.Equal(placed.Contains((x + 1, y)), room.roomRight);
            Assert.Equal(placed.Contains((x, y + 1)), room.roomUp);
            Assert.Equal(placed.Contains((x, y - 1)), room.roomDown);
            Assert.Equal(room.roomLeft, room.doorLeft!.ActiveSelf);
            Assert.Equal(room.roomRight, room.doorRight!.ActiveSelf);
            Assert.Equal(room.roomUp, room.doorUp!.ActiveSelf);
            Assert.Equal(room.roomDown, room.doorDown!.ActiveSelf);
        }

        int end = Farthest(cells);
        Assert.Same(gen.rooms[end].SceneObject, gen.endRoom);
        for (int i = 0; i < gen.rooms.Count; i++)
        {
            var tint = gen.rooms[i].GetComponent<SpriteRenderer>()!.Color;
            var expected = i == end ? gen.endColor : i == 0 ? gen.startColor : Color.white;
            Assert.Equal(expected, tint);
        }
    }
}
