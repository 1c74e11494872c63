using Vorn.Engine;

namespace Vorn.Host.Tests.Lua;

/// <summary>
/// Scripts moving the game's objects every frame, in the forms the demo writes, through the host's own environment:
/// steady frames of that allocate nothing on the .NET heap, and every object ends where the script put it.
/// </summary>
// Counts every byte its thread allocates, which the parallel tests can disturb.
[Collection(ProcessWideState.Name)]
public sealed class MovingObjectsFromLuaTests
{
    private const int Objects = 200;

    [Theory]
    [InlineData("ts[i].Position = E.Vector3(i, y, 0)")]
    [InlineData("ts[i].LocalPosition = E.Vector3(i, y, 0)")]
    [InlineData("local p = ts[i].Position ts[i].Position = E.Vector3(i, p.y + y - p.y, p.z)")] // read, then set
    [InlineData("local o = objs[i] o.Transform.Position = E.Vector3(i, y, 0)")]               // through the object
    public void Steady_frames_moving_objects_allocate_nothing(string move)
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", $$"""
            local E = host.Vorn.Engine
            objs, ts = {}, {}
            for i = 1, {{Objects}} do
              objs[i] = E.SceneObject("moved " .. i)
              ts[i] = objs[i].Transform
            end
            function move(y)
              for i = 1, #ts do {{move}} end
            end
            """);
        h.Start();
        var run = h.Global<Action<float>>("move")!;
        for (int y = 0; y < 3; y++) run(y); // warm-up: member lookups cached, accessors compiled

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int y = 3; y < 20; y++) run(y);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(h.Errors);
        var moved = h.Runtime.Components.OfKind<Transform>().Cast<Transform>().Where(t => t.SceneObject.Name.StartsWith("moved ")).ToList();
        Assert.Equal(Objects, moved.Count);
        foreach (var t in moved)
            Assert.Equal(new Vector3(int.Parse(t.SceneObject.Name[6..]), 19, 0), t.Position);
    }
}
