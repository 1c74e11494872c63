/*
 * Checks the text format that feeds recorded input to a headless run, where a line gives a time in
 * seconds, an event and its arguments. The first two tests call InputScript.Parse directly, for
 * the events it yields and the message it gives for a bad line. The last two go through
 * PlayerProgram.Run, where a Lua game logs the keys it sees or the run is refused before it
 * starts.
 */
using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>The input file a headless run plays: what it reads, what it refuses, and a game that sees it.</summary>
public class InputScriptTests
{
    [Fact]
    public void Each_line_gives_its_events_in_order()
    {
        // The comment, the blank line and the extra spaces are there to be skipped.
        var recording = InputScript.Parse("""
            # walk right, then act
            0.5 down right
            1   up Right

            1.25 tap Space
            2 click 640 360
            2.5 press 10 20 1
            2.75 release 30 40 1
            3 move 100 200
            3.5 scroll -1.5
            4 type hello world
            """, "keys.txt");

        var kinds = recording.Events.Select(e => (e.Time, e.Kind)).ToList();
        Assert.Equal((0.5, RecordedInputKind.KeyDown), kinds[0]);
        Assert.Equal(KeyCode.Right, recording[0].Key);
        // Index 2 follows the down and the up of Right: a tap gives two events, both at its own
        // time.
        Assert.Equal((1.25, RecordedInputKind.KeyDown), kinds[2]);
        Assert.Equal((1.25, RecordedInputKind.KeyUp), kinds[3]);
        Assert.Contains(recording.Events, e => e.Kind == RecordedInputKind.Press && e.Button == 1 && e.Position == new Vector2(10, 20));
        Assert.Contains(recording.Events, e => e.Kind == RecordedInputKind.Scroll && e.Scroll == -1.5f);
        Assert.Equal("hello world", recording.Events.Last().Text);
    }

    public static TheoryData<string, string> BadLines => new()
    {
        { "0.5 down Rigth", "keys.txt:2: \"Rigth\" is not a key name" },
        { "0.5 down 13", "keys.txt:2: \"13\" is not a key name" },
        { "soon tap Space", "keys.txt:2: \"soon\" is not a time in seconds" },
        { "-1 tap Space", "keys.txt:2: the time -1 is before the start" },
        { "1 jump", "keys.txt:2: unknown event \"jump\"" },
        { "1 click 10", "keys.txt:2: needs X Y and an optional button" },
        { "1 click 10 20 7", "keys.txt:2: the button 7 is not 0, 1 or 2" },
        { "1 move 10 NaN", "keys.txt:2: \"NaN\" is not a Y in pixels" },
        { "tap", "keys.txt:2: \"tap\" is not \"TIME WHAT ...\"" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_refused_naming_the_file_and_line(string line, string said)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# first\n" + line + "\n", "keys.txt"));
        Assert.StartsWith(said, e.Message);
    }

    [Fact]
    public void A_headless_run_plays_the_file_to_the_game()
    {
        using var t = new TempFolder();
        var game = LuaGame.Create(t, """
            local E = host.Vorn.Engine
            GameMain = { update = function()
              if E.Input.GetKeyDown(E.KeyCode.Space) then E.EngineLog.Info("space, right held: " .. tostring(E.Input.GetKey(E.KeyCode.Right))) end
              if E.Input.GetKeyUp(E.KeyCode.Right) then E.EngineLog.Info("right up") end
            end }
            """);
        // Space goes down while Right is held, and Right comes up a tenth of a second later, so
        // the game logs two lines in that order.
        t.Write("keys.txt", "0.1 down Right\n0.2 tap Space\n0.3 up Right\n");
        var error = new StringWriter();

        int code = PlayerProgram.Run(["--headless", "--frames", "30", "--content", game, "--data-dir", t["data"], "--input", t["keys.txt"]], TextWriter.Null, error);

        Assert.True(code == PlayerProgram.Ok, error.ToString());
        // Splitting into at most four parts keeps the message whole after the three fields before
        // it, spaces included.
        var lines = File.ReadAllLines(t["data/log.txt"]).Select(l => l.Split(" ", 4)[^1]).Where(l => l.StartsWith("space", StringComparison.Ordinal) || l.StartsWith("right", StringComparison.Ordinal));
        Assert.Equal(["space, right held: true", "right up"], lines.Select(l => l.TrimEnd('\r')));
    }

    [Theory]
    [InlineData(false, "keys.txt", "--input plays only in a headless run")]
    [InlineData(true, "missing.txt", "--input: Could not find file")]
    public void A_run_that_cannot_play_its_input_stops_before_it_starts(bool headless, string file, string said)
    {
        using var t = new TempFolder();
        var game = LuaGame.Create(t, "GameMain = {}");
        t.Write("keys.txt", "0 tap Space\n");
        var error = new StringWriter();
        // keys.txt exists in both cases, so the first fails only for lacking --headless and the
        // second only for its missing file.
        string[] args = ["--content", game, "--data-dir", t["data"], "--input", t[file], .. headless ? new[] { "--headless" } : []];

        Assert.Equal(PlayerProgram.Failed, PlayerProgram.Run(args, TextWriter.Null, error));
        Assert.Contains(said, error.ToString());
    }
}
