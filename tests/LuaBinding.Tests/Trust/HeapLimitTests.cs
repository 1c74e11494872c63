/*
 * Tests the heap accounting of LuaEnvironment, with HeapUsed as the measured figure and HeapLimit
 * as the ceiling, set through the options or on a live environment. Each test opens its own
 * environment, so readings are compared only within one state. Memory counts as given back only
 * after FullGc, because dropping a reference in Lua frees nothing by itself.
 */
namespace Vorn.LuaBinding.Tests.Trust;

/// <summary>The per-state memory limit: scripts meet Lua's memory error, the host never does.</summary>
public sealed class HeapLimitTests
{
    [Fact]
    public void The_limit_defaults_to_one_gibibyte_and_counts_what_the_state_holds()
    {
        using var env = new LuaEnvironment();
        Assert.Equal(1L << 30, env.HeapLimit);
        long start = env.HeapUsed;
        Assert.True(start > 0);
        env.DoString("big = string.rep('x', 4 << 20)");
        // The string takes 4 << 20 bytes (4 MiB); the 3 to 5 MiB window leaves room for whatever
        // else the call allocates or frees.
        Assert.InRange(env.HeapUsed - start, 3 << 20, 5 << 20);
        env.DoString("big = nil");
        env.FullGc();
        Assert.True(env.HeapUsed < start + (1 << 20));
    }

    [Fact]
    public void A_script_past_the_limit_gets_a_memory_error_it_can_catch_and_the_host_goes_on()
    {
        using var env = Scripts.Create(options: new() { HeapLimit = 16 << 20 });
        // parts keeps each string of just over 4096 bytes alive, so collecting cannot help and the
        // 16 MiB limit is met after some thousands of rounds. It is still full when Text is
        // called, so that 1 MiB result arrives near the limit.
        var r = env.Run("""
            local parts = {}
            local ok, e = pcall(function() while true do parts[#parts + 1] = string.rep("x", 4096) .. #parts end end)
            local count = #parts
            local text = F.Host.Text(1 << 20) -- the host's result is pushed even past the limit
            parts = nil
            return ok, e, count > 100, #text
            """);
        Assert.Equal(new object?[] { false, "not enough memory", true, 1L << 20 }, r);
        env.FullGc();
        Assert.Equal(3L, env.DoString("return #string.rep('x', 3)")[0]);
    }

    [Fact]
    public void The_limit_can_change_while_the_environment_lives()
    {
        using var env = new LuaEnvironment();
        // Headroom of 1 MiB cannot hold the 2 MiB string; once the limit is raised, the same size
        // succeeds in the same state.
        env.HeapLimit = env.HeapUsed + (1 << 20);
        Assert.Equal("not enough memory", Assert.Throws<LuaException>(() => env.DoString("local s = string.rep('x', 2 << 20)")).Message);
        env.HeapLimit = 1L << 30;
        Assert.Equal(2L << 20, env.DoString("return #string.rep('x', 2 << 20)")[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => env.HeapLimit = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LuaEnvironment(null, new LuaEnvironmentOptions { HeapLimit = -1 }));
    }

    [Fact]
    public void A_limit_too_small_for_the_binding_fails_creation_cleanly()
    {
        // The constructor throws, so the caller gets no instance to dispose; equal counts show
        // that the failed attempt left no live state behind.
        int before = LuaEnvironment.LiveCount;
        var e = Assert.Throws<LuaException>(() => new LuaEnvironment(null, new LuaEnvironmentOptions { HeapLimit = 1024 }));
        Assert.Contains("not enough memory", e.Message);
        Assert.Equal(before, LuaEnvironment.LiveCount);
    }

    [Fact]
    public void Blocks_of_every_size_keep_their_contents_as_they_grow_shrink_and_are_reused()
    {
        using var env = new LuaEnvironment();
        // Strings of every length from 0 to past the largest pooled block, tables grown one entry at a time (their parts
        // move from block to block, pooled and not), rounds that reuse what the last one freed; then all of it goes.
        const string script = """
            local out = {}
            for round = 1, 4 do
              local strings, grown = {}, {}
              for n = 0, 400 do
                strings[n + 1] = string.rep(string.char(65 + (n + round) % 26), n)
                grown[n + 1] = n * round
                grown["k" .. n] = n
              end
              for n = 0, 400 do
                local s = strings[n + 1]
                if #s ~= n or s ~= string.rep(string.char(65 + (n + round) % 26), n) then return "string " .. n end
                if grown[n + 1] ~= n * round or grown["k" .. n] ~= n then return "table entry " .. n end
              end
              for n = 400, 0, -1 do grown[n + 1] = nil grown["k" .. n] = nil end
              collectgarbage()
              if next(grown) ~= nil then return "table not emptied" end
              out[round] = #strings
            end
            return table.concat(out, ",")
            """;
        env.FullGc();
        long start = env.HeapUsed;
        // The fill letter shifts by one each round (for n = 1, 'C' in round 1 and 'D' in round 2),
        // so stale contents in a reused block would fail the comparison. Lengths 0 to 400 make 401
        // strings.
        Assert.Equal("401,401,401,401", env.DoString(script)[0]);
        env.FullGc();
        Assert.InRange(env.HeapUsed - start, -(64 << 10), 64 << 10);
    }
}
