using System.Text;
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

/// <summary>Texts read from Lua strings: the same text passed again gives the same .NET string, and every text reads as its bytes say.</summary>
public sealed class RecentStringsTests
{
    [Fact]
    public void A_text_passed_again_is_the_string_made_the_first_time_and_costs_nothing()
    {
        using var env = Scripts.Create();
        var counter = new Counter();
        env.SetGlobal("c", counter);
        // Made anew by each call: the Lua strings are new ones, only their bytes repeat. Few enough texts that, whatever the
        // process's hash seed, a set of the cache all but never gets more of them than it has ways (and then misses each time).
        env.Run("function set(i) c.Label = string.format('rows %d-%d in view, %d cells', i, i + 11, 12) end " +
                "function run() for i = 1, 1000 do set(i % 40) end end");
        var set = env.GetGlobal<Action<int>>("set")!;
        set(7);
        var first = counter.Label;
        set(8);
        Assert.Equal("rows 8-19 in view, 12 cells", counter.Label);
        set(7);
        Assert.Same(first, counter.Label);

        var run = env.GetGlobal<Action>("run")!;
        run();
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Thousands of texts of every length around the kept limit, multi-byte and invalid UTF-8 among them, each read twice
    /// in different orders: every read gives the text its bytes decode to, whatever the cache held.
    /// </summary>
    [Fact]
    public void Every_text_reads_as_its_bytes_whatever_was_read_before()
    {
        using var env = Scripts.Create();
        var read = new List<string>();
        Counter.Announced += read.Add;
        try
        {
            env.Run("""
                function make(i)
                  local n = i % 80
                  local kind = i % 3
                  if kind == 0 then return string.rep("a", n) .. i
                  elseif kind == 1 then return string.rep("é", n // 2) .. i
                  else return "\xff" .. string.rep("b", n) .. "\xc3" .. i end
                end
                function announce(from, to, step) for i = from, to, step do F.Counter.Announce(make(i)) end end
                """);
            env.Run("announce(1, 4000, 1) announce(4000, 1, -1) announce(1, 4000, 7)");
        }
        finally
        {
            Counter.Announced -= read.Add;
        }

        var expected = new List<string>();
        void Expect(int from, int to, int step)
        {
            for (int i = from; step > 0 ? i <= to : i >= to; i += step) expected.Add(Make(i));
        }
        Expect(1, 4000, 1);
        Expect(4000, 1, -1);
        Expect(1, 4000, 7);
        Assert.Equal(expected, read);
    }

    private static string Make(int i)
    {
        int n = i % 80;
        byte[] bytes = (i % 3) switch
        {
            0 => Encoding.UTF8.GetBytes(new string('a', n) + i),
            1 => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("é", n / 2)) + i),
            _ => [0xff, .. Encoding.ASCII.GetBytes(new string('b', n)), 0xc3, .. Encoding.ASCII.GetBytes(i.ToString())],
        };
        return Encoding.UTF8.GetString(bytes);
    }
}
