using static Vorn.Host.Tests.Gamedata.SampleItems;

namespace Vorn.Host.Tests.Gamedata;

/// <summary>
/// Stops a save at every step of its file work, as a crash or a failing disk would, and checks what a restart would find
/// under the file's name: the previous content or the new content, whole, never neither.
/// </summary>
public sealed class CrashDuringSaveTests : IDisposable
{
    private readonly SaveFolder folder = new SaveFolder().WithDirectory();

    public void Dispose() => folder.Dispose();

    private sealed class SimulatedCrash(DurableWriteStep step) : IOException($"simulated crash after {step}");

    /// <summary>
    /// Runs <paramref name="save"/> once per step, stopping it after the first, second, ... step, each time starting from
    /// <paramref name="old"/> (or no file), until a save runs through; returns the steps of the full run.
    /// </summary>
    private List<DurableWriteStep> CrashAtEveryStep(string target, byte[]? old, byte[] expected, Action save)
    {
        var full = new List<DurableWriteStep>();
        for (int stopAt = 1; ; stopAt++)
        {
            if (old is null) File.Delete(target);
            else File.WriteAllBytes(target, old);
            var seen = new List<DurableWriteStep>();
            DurableFile.AfterStep = step =>
            {
                seen.Add(step);
                if (seen.Count == stopAt) throw new SimulatedCrash(step);
            };
            bool crashed;
            try
            {
                save();
                crashed = seen.Count >= stopAt;
            }
            catch (SimulatedCrash)
            {
                crashed = true;
            }
            finally
            {
                DurableFile.AfterStep = null;
            }

            var where = $"stopped after step {stopAt} ({seen.LastOrDefault()})";
            bool renamed = seen.Contains(DurableWriteStep.Renamed);
            if (renamed || !crashed) Assert.True(File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(expected), $"{where}: the new file is not whole");
            else if (old is null) Assert.False(File.Exists(target), $"{where}: a file appeared before the rename");
            else Assert.True(File.ReadAllBytes(target).AsSpan().SequenceEqual(old), $"{where}: the old file is not whole");
            if (!crashed)
            {
                full = seen;
                break;
            }
        }
        return full;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_inventory_save_stopped_at_any_step_leaves_the_old_or_the_new_file(bool oldFileExists)
    {
        var target = folder.GameData + "bag.txt";
        byte[]? old = oldFileExists ? InventoryWriter.Encode(Filled(5)) : null;
        folder.Inventory.items = Filled(500);
        var expected = InventoryWriter.Encode(folder.Inventory.items);

        var steps = CrashAtEveryStep(target, old, expected, () => folder.Inventory.saveInventoryData("bag"));

        Assert.True(steps.Count(s => s == DurableWriteStep.ChunkWritten) >= 3, "the content should span several chunks");
        Assert.Equal([DurableWriteStep.TempFlushed, DurableWriteStep.TempClosed, DurableWriteStep.Renamed, DurableWriteStep.DirectoryFlushed], steps[^4..]);
        // Every stop was reported the way a failed save is; the run that went through reported nothing.
        Assert.Equal(steps.Count, folder.Errors.Length);
        Assert.All(folder.Errors, e => Assert.StartsWith("Save data error: simulated crash after ", e));
        Assert.False(File.Exists(folder.GameData + "__temp.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_save_stopped_at_any_step_leaves_the_old_or_the_new_file(bool oldFileExists)
    {
        var target = folder.GameData + "player";
        byte[]? old = oldFileExists ? RecordFile.Encode(new GameMember { playerName = "before" }) : null;
        var member = new GameMember { playerName = new string('n', 3 * DurableFile.ChunkSize), coin = 77 };
        var expected = RecordFile.Encode(member);

        var steps = CrashAtEveryStep(target, old, expected, () => folder.Saves.saveGameData(member, "player"));

        Assert.True(steps.Count(s => s == DurableWriteStep.ChunkWritten) >= 3);
        Assert.Equal(DurableWriteStep.DirectoryFlushed, steps[^1]);
        Assert.Equal(["player"], Directory.GetFiles(folder.GameData).Select(Path.GetFileName));
    }
}
