/*
 * Fuzzes the decoders in one loop: Run draws a file from a pool, Mutate edits a copy, and
 * TryInventory or TryRecord decodes it and returns null or the text of a finding. An
 * InvalidDataException counts as a clean refusal; a finding goes to Stop, which writes the input
 * and ends the process. The loop shares two fields with a watchdog thread: current is set before a
 * case is decoded and progress is raised after it, so when progress stands still, current holds
 * the input that is stuck.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vorn.Bench.GameData;

/// <summary>
/// "gamedata-fuzz [SECONDS] [SEED]": feeds mutated valid inventory and record files (default 180 s, seed 1) to the
/// decoders and stops with a report at the first finding: an exception other than <see cref="InvalidDataException"/>,
/// a record changed by a refused file, an allocation far beyond what the file's size could justify, or a case that runs
/// for more than 10 s (the watchdog then ends the process). Each finding's input is written to the temporary folder.
/// Seeds: our own files for a few inventories and records, and the committed classic fixtures when run from the repository.
/// </summary>
[Command]
public static class GameDataFuzz
{
    static GameDataFuzz() => Commands.Add("gamedata-fuzz", Run);

    /// <summary>
    /// An input may cost 16,777,216 bytes plus 64 for each of its own, so a 1,000-byte file is
    /// reported above 16,841,216. The fixed part keeps small files from being flagged for ordinary
    /// overhead.
    /// </summary>
    private const long AllocationAllowance = 16 << 20;
    private const int AllocationPerByte = 64;

    /// <summary>
    /// Counts finished cases. The loop raises it and the watchdog reads it from another thread,
    /// hence the Interlocked calls on both sides.
    /// </summary>
    private static long progress;
    private static byte[] current = [];

    private static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 180;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        // One generator drives each choice of pool, file and mutation, so a seed repeats its
        // sequence as long as the pools hold the same files in the same order. The run ends by the
        // clock, so the number of cases can still differ.
        var random = new Random(seed);
        var inventories = InventorySeeds();
        var records = RecordSeeds();
        // Started after the pools are built, so the time spent on encoding and reading seeds
        // cannot count as a stuck case.
        StartWatchdog();

        long cases = 0, loaded = 0, refused = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Next(4) gives 0 to 3, so about three cases in four go to the inventory decoder.
            bool inventory = random.Next(4) != 0;
            var pool = inventory ? inventories : records;
            var input = Mutate(pool[random.Next(pool.Count)], pool, random);
            current = input;
            var finding = inventory ? TryInventory(input, out bool ok) : TryRecord(input, out ok);
            Interlocked.Increment(ref progress);
            cases++;
            if (ok) loaded++; else refused++;
            if (finding is not null) Stop(finding, input, cases);
        }
        Console.WriteLine($"gamedata-fuzz: {cases} cases in {clock.Elapsed.TotalSeconds:F0} s (seed {seed}): {loaded} loaded, {refused} refused cleanly, no finding");
    }

    private static string? TryInventory(byte[] input, out bool ok)
    {
        ok = false;
        // The counter covers this thread only and does not fall when garbage is collected, so the
        // watchdog's work and collections leave the measurement alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            ok = GameDataCodec.DecodeInventory(input) is not null;
        }
        catch (InvalidDataException) { }
        catch (Exception e)
        {
            return $"inventory decoder threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
        return Allocation(before, input);
    }

    private static string? TryRecord(byte[] input, out bool ok)
    {
        ok = false;
        // A new record with non-default values for each case, so that a refused load which resets
        // or overwrites them shows up in the comparison with the snapshot.
        var member = new GameMember { playerName = "kept", coin = 5 };
        var snapshot = GameDataCodec.EncodeRecord(member);
        // Read after the snapshot, whose cost is therefore left out. For a refused file, the
        // encoding made for the comparison does fall inside the measured span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            GameDataCodec.LoadRecord(input, member);
            ok = true;
        }
        catch (InvalidDataException)
        {
            if (!GameDataCodec.EncodeRecord(member).AsSpan().SequenceEqual(snapshot)) return "a refused record file changed the record";
        }
        catch (Exception e)
        {
            return $"record loader threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
        return Allocation(before, input);
    }

    private static string? Allocation(long before, byte[] input)
    {
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast makes the product a long, so a large input cannot overflow int.
        return used > AllocationAllowance + (long)input.Length * AllocationPerByte
            ? $"a {input.Length}-byte input made the decoder allocate {used} bytes"
            : null;
    }

    private static byte[] Mutate(byte[] seed, List<byte[]> pool, Random random)
    {
        // Works on a copy, because the seed stays in the pool for later cases.
        var data = new List<byte>(seed);
        int steps = 1 + random.Next(4);
        // One to four edits are applied in turn. An earlier edit can empty the data, which ends
        // the loop since no position is left to index; the empty input is still decoded.
        for (int s = 0; s < steps && data.Count > 0; s++)
        {
            int at = random.Next(data.Count);
            switch (random.Next(8))
            {
                // Flips a single bit: a draw of 3 gives the mask 0x08.
                case 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: data[at] = Interesting8[random.Next(Interesting8.Length)]; break;
                case 2:
                    var word = BitConverter.GetBytes(Interesting32(random, data.Count));
                    // Overwrites in place and clips at the end, so the length stays the same.
                    for (int i = 0; i < 4 && at + i < data.Count; i++) data[at + i] = word[i];
                    break;
                case 3: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(64))); break;
                case 4:
                    int from = random.Next(data.Count), length = Math.Min(data.Count - from, 1 + random.Next(256));
                    // GetRange returns a separate list, so inserting it into the list it came from
                    // is sound.
                    data.InsertRange(at, data.GetRange(from, length));
                    break;
                case 5:
                    var other = pool[random.Next(pool.Count)];
                    // Splices 1 to 512 bytes of a file from the same pool. An empty file gives
                    // start 0 and count 0, and nothing is inserted.
                    int start = random.Next(other.Length), count = Math.Min(other.Length - start, 1 + random.Next(512));
                    data.InsertRange(at, other.AsSpan(start, count).ToArray());
                    break;
                // Cuts off the tail; position 0 leaves nothing.
                case 6: data.RemoveRange(at, data.Count - at); break;
                default:
                    var bytes = new byte[1 + random.Next(16)];
                    random.NextBytes(bytes);
                    for (int i = 0; i < bytes.Length && at + i < data.Count; i++) data[at + i] = bytes[i];
                    break;
            }
        }
        return [.. data];
    }

    private static readonly byte[] Interesting8 = [0x00, 0x01, 0x02, 0x06, 0x07, 0x09, 0x0A, 0x0B, 0x0D, 0x0E, 0x0F, 0x10, 0x7F, 0x80, 0xFE, 0xFF];

    /// <summary>
    /// Takes the current data length, so that a count or offset can land exactly on the end or one
    /// past it: 100 or 101 for 100 bytes.
    /// </summary>
    private static int Interesting32(Random random, int length) => random.Next(10) switch
    {
        0 => 0,
        1 => -1,
        2 => 1,
        3 => int.MaxValue,
        4 => int.MinValue,
        5 => length,
        6 => length + 1,
        7 => 0x7FFFFFF0,
        8 => random.Next(64),
        _ => random.Next(),
    };

    private static List<byte[]> InventorySeeds()
    {
        var seeds = new List<byte[]> { GameDataCodec.EncodeInventory([]), GameDataCodec.EncodeInventory(BenchItems.Filled(1)), GameDataCodec.EncodeInventory(BenchItems.Filled(3)) };
        var shared = BenchItems.Filled(4);
        shared[1].equip.attrRandom = shared[1].equip.attr;
        shared[2].itemData.item_name = "回复药水";
        // The first item is listed again at the end, so the encoder meets a repeated entry.
        shared.Add(shared[0]);
        seeds.Add(GameDataCodec.EncodeInventory(shared));
        // Fixtures may add nothing; the files encoded above keep the pool from being empty, which
        // Run's indexing needs.
        seeds.AddRange(Fixtures("*.txt"));
        return seeds;
    }

    private static List<byte[]> RecordSeeds()
    {
        var task = new GameTask();
        task.addOneTask(7, 5);
        task.addOneTask(8, -1);
        var challenge = new GameChallenge { coin = 3 };
        challenge.addOneItemId(2, 9);
        var seeds = new List<byte[]>
        {
            GameDataCodec.EncodeRecord(new GameMember { playerName = "旅人 \"A\"", equip3 = long.MinValue }),
            GameDataCodec.EncodeRecord(task),
            GameDataCodec.EncodeRecord(challenge),
        };
        seeds.AddRange(Fixtures("classic-task"));
        seeds.AddRange(Fixtures("classic-member"));
        return seeds;
    }

    private static IEnumerable<byte[]> Fixtures(string pattern)
    {
        // Climbs from the working directory to the root and takes the first fixtures folder on the
        // way.
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        {
            var dir = Path.Combine(d.FullName, "tests", "Host.Tests", "gamedata", "fixtures");
            if (Directory.Exists(dir)) return Directory.GetFiles(dir, pattern).Select(File.ReadAllBytes).ToList();
        }
        return [];
    }

    private static void StartWatchdog()
    {
        var thread = new Thread(() =>
        {
            // No count is ever -1, so the first pass always records a baseline.
            long seen = -1;
            var still = Stopwatch.StartNew();
            while (true)
            {
                Thread.Sleep(1000);
                long now = Interlocked.Read(ref progress);
                if (now != seen) { seen = now; still.Restart(); continue; }
                // Checked about once a second, so the report comes a little after the 10 s. The
                // count passed on leaves out the stuck case.
                if (still.Elapsed.TotalSeconds > 10) Stop("one case has run for more than 10 s", current, now);
            }
        }) { IsBackground = true };
        thread.Start();
    }

    private static void Stop(string finding, byte[] input, long cases)
    {
        // The process id keeps runs side by side from overwriting each other's finding.
        var path = Path.Combine(Path.GetTempPath(), $"gamedata-fuzz-finding-{Environment.ProcessId}.bin");
        File.WriteAllBytes(path, input);
        Console.WriteLine($"gamedata-fuzz: finding after {cases} cases: {finding}\ninput written to {path}");
        // Ends the process from whichever thread found the problem, even while the main loop is
        // stuck in a decoder.
        Environment.Exit(1);
    }
}
