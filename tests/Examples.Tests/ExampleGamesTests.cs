/*
 * Runs the guide's example games by name through ExamplePlay and compares the lines a game logged
 * with the exact lines expected, in order. Some tests also look at pixels of a screenshot, at
 * stored preferences or at files in the data folder. An ExamplePlay keeps its data folder between
 * runs, so tests of saved state run the same one twice and expect the second run to start where
 * the first ended. Key scripts name a key and the frame, or range of frames, in which it is down,
 * and distances follow from 60 frames a second.
 */
using Vorn.Engine;

namespace Vorn.Examples.Tests;

/// <summary>Each example game of the guide, played headless through the Player: what it logs, draws and saves.</summary>
public sealed class ExampleGamesTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.15f, 1);
    /// <summary>
    /// Written in 255ths so that Bytes gives back exactly 255, 220 and 40.
    /// </summary>
    private static readonly Color ShipYellow = new(255 / 255f, 220 / 255f, 40 / 255f, 1);

    /// <summary>A colour as the 8-bit channels a frame stores.</summary>
    private static (int, int, int, int) Bytes(Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255), (int)MathF.Round(c.a * 255));

    [Fact]
    public void Scenes_makes_and_parents_objects_keeps_one_across_a_load_and_finds_what_the_next_scene_holds()
    {
        using var play = new ExamplePlay("scenes");
        var run = play.RunClean(frames: 600); // it quits by itself two frames after the load
        Assert.Equal(["the hat is at (1, 2.5, 0)", "scene Level: Tree at (-3, 1, 0)", "the player came along: true", "the tree is gone: true"], run.GameLines);
    }

    [Fact]
    public void Sprites_draws_the_resource_sprite_scaled_in_the_middle_and_a_label_above_it()
    {
        using var play = new ExamplePlay("sprites");
        var run = play.RunClean(frames: 30, screenshot: true);
        Assert.Equal(["the ship sprite is (1, 1) units", "the label says Hello, sprites, aligned Center", "the score label is (300, 50) pixels"], run.GameLines);
        var image = Image.Decode(File.ReadAllBytes(play.Screenshot));
        // Ortho size 5 on a 720-pixel screen: 72 pixels a unit, so the 2-unit ship covers 144 pixels around the middle.
        Assert.Equal(Bytes(ShipYellow), Bytes(image.GetPixel(640, 360)));
        // The ship reaches 72 pixels from the middle, so 60 pixels out along both axes is still
        // ship, while 80 pixels to the side, checked next, is background.
        Assert.Equal(Bytes(ShipYellow), Bytes(image.GetPixel(640 + 60, 360 - 60)));
        Assert.Equal(Bytes(Background), Bytes(image.GetPixel(640 + 80, 360)));
        Assert.Equal(Bytes(Background), Bytes(image.GetPixel(10, 10)));
        // The label's row, 2.5 units up, is not all background.
        int labelRow = 360 - (int)(2.5 * 72);
        // Rows count down from the top, so 2.5 units up is row 360 - 180 = 180. One differing
        // pixel in the middle 480 columns is enough, which keeps the check free of the exact glyph
        // shapes.
        Assert.Contains(Enumerable.Range(400, 480), x => Bytes(image.GetPixel(x, labelRow)) != Bytes(Background));
        // The score sits 20 pixels in from the top left corner, and nothing of it lies outside its rectangle.
        Assert.Contains(Enumerable.Range(20, 300), x => Enumerable.Range(20, 50).Any(y => Bytes(image.GetPixel(x, y)) != Bytes(Background)));
        // Row 15 lies above the 20-pixel inset, so text that spilled over the top of its rectangle
        // would show up here.
        Assert.All(Enumerable.Range(0, 400), x => Assert.Equal(Bytes(Background), Bytes(image.GetPixel(x, 15))));
    }

    [Fact]
    public void Input_moves_the_ship_four_units_a_second_while_an_arrow_is_held_and_reports_on_Space()
    {
        // Right held for 30 frames (half a second), then Up for 15: 2 units right, then 1 up.
        using var play = new ExamplePlay("input", keys: "Right@10-40;Space@45;Up@50-65;Space@70;A@75");
        var run = play.RunClean(frames: 90);
        // The end of a range is not counted: 10-40 is 30 frames, and 30 / 60 s at 4 units a second
        // is 2.00. Space gives the position and no "pressed" line of its own.
        Assert.Equal(["pressed Right", "the ship is at 2.00, 0.00", "pressed Up", "the ship is at 2.00, 1.00", "pressed A"], run.GameLines);
    }

    [Fact]
    public void Sound_plays_the_clip_to_its_end_then_once_more_on_top()
    {
        using var play = new ExamplePlay("sound");
        var run = play.RunClean(frames: 600);
        Assert.Equal(["playing beep, 0.25 s long: true", "the beep ended after 0.25 s"], run.GameLines);
    }

    [Fact]
    public void Preferences_count_the_runs_and_keep_the_settings_in_the_data_folder()
    {
        using var play = new ExamplePlay("preferences");
        Assert.Equal(["run 1, volume 0.75, last player Ann"], play.RunClean(frames: 600).GameLines);
        // Same data folder, second run: the counter goes up by one while the volume and the name
        // come back unchanged.
        Assert.Equal(["run 2, volume 0.75, last player Ann"], play.RunClean(frames: 600).GameLines);
        var prefs = play.Preferences();
        // The stored numbers are read as doubles, so the run count is compared as 2.0.
        Assert.Equal((2.0, 0.75, "Ann"), ((double)prefs["runs"]!, (double)prefs["volume"]!, (string)prefs["last player"]!));
    }

    [Fact]
    public void Saving_writes_a_save_file_in_the_data_folder_and_reads_it_back_on_the_next_run()
    {
        using var play = new ExamplePlay("saving");
        string file = Path.Combine(play.DataDir, "saves", "slot1.txt");
        Assert.Equal(["no save yet: a new game", "level 1, 0 gold"], play.RunClean(frames: 600).GameLines);
        // The game logs the state it started from and then saves the next one, a level and 50 gold
        // further. The file is therefore one step ahead of the lines of the run that wrote it.
        Assert.Equal("gold=50\nlevel=2", File.ReadAllText(file));
        Assert.Equal(["level 2, 50 gold"], play.RunClean(frames: 600).GameLines);
        Assert.Equal("gold=100\nlevel=3", File.ReadAllText(file));
    }

    [Fact]
    public void Bundles_opens_one_bundle_at_once_and_another_in_the_background()
    {
        using var play = new ExamplePlay("bundles");
        var run = play.RunClean(frames: 600);
        // The name gem appears twice because the bundle holds it as a texture and as a sprite. The
        // sounds are asked for in one frame and arrive in a later one, so the two lines must come
        // in this order.
        Assert.Equal(["items holds gem (Texture)", "items holds gem (Sprite)", "items holds gem_note (TextAsset)", "gem note: A gem of the first cave.", "asked for sounds", "sounds came in a later frame: beep, 0.25 s"], run.GameLines);
    }

    [Fact]
    public void Http_asks_the_demo_server_for_its_status_and_quits_when_it_answers()
    {
        using var play = new ExamplePlay("http");
        // No frame limit: the game quits when the answer comes, or when its request times out after 10 seconds.
        var run = play.RunClean(frames: null);
        Assert.Equal(2, run.GameLines.Count);
        // The port differs from run to run, so this line is matched by pattern and not compared as
        // text.
        Assert.Matches(@"^asked http://127\.0\.0\.1:\d+/HollinHttpServer/status$", run.GameLines[0]);
        Assert.Equal("status: 200, the server is vorn demo", run.GameLines[1]);
    }

    [Fact]
    public void Tweens_slide_the_ship_across_and_back_and_call_back_at_each_end()
    {
        using var play = new ExamplePlay("tweens");
        // A line is logged at either end of the way, so the order shows that the way back starts
        // only after the way there has ended.
        Assert.Equal(["there: x = 3.00", "back: x = 0.00"], play.RunClean(frames: 600).GameLines);
    }

    [Fact]
    public void Routines_count_down_in_game_time_while_a_second_routine_is_stopped()
    {
        using var play = new ExamplePlay("routines");
        // Three counts in 1.50 s are half a second apart. The ticker's 10 frames take about 0.17
        // s, so its line falls between "3..." and "2...".
        Assert.Equal(["3...", "the ticker stopped after 10 frames", "2...", "1...", "go, 1.50 s later"], play.RunClean(frames: 600).GameLines);
    }

    [Fact]
    public void Errors_are_caught_with_their_messages_or_logged_by_the_host_and_the_game_goes_on()
    {
        using var play = new ExamplePlay("errors");
        // Uses Run and not RunClean because this game is expected to log an error; the exit code
        // and the error output are checked here instead.
        var run = play.Run(frames: 600);
        Assert.Equal((0, ""), (run.Code, run.Error));
        Assert.Equal(
        [
            "E.TextLable is nil",
            "caught: expected a class table, got nil (argument #1 of GetComponent)",
            "caught: bad argument #2 to 'Vorn.Engine.Preferences.SetInt' (integer expected, got string)",
            "the host reported: Main:21: the boss ran away",
        ], run.GameLines);
        // The errors the script caught leave no entry at these levels. The uncaught one is the
        // only entry, and the game still ends with code 0.
        var error = Assert.Single(run.Log, e => e.Level is "ERROR" or "WARNING");
        Assert.StartsWith("Unhandled Exception: LuaScriptException: Main:21: the boss ran away", error.Message);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void Arrows_moves_the_ship_scores_on_Space_and_keeps_the_score_between_runs()
    {
        // Right for 30 frames and Up for 12 at five units a second: 2.5 right, then 1 up.
        using var play = new ExamplePlay("arrows", keys: "Right@10-40;Space@45;Up@50-62;Space@65");
        Assert.Equal(["starting with a score of 0", "Score: 1 at 2.5, 0.0", "Score: 2 at 2.5, 1.0"], play.RunClean(frames: 90).GameLines);
        Assert.Equal(2.0, play.Preferences()["score"]);

        // Replaces the key script for the next run. No arrow is pressed in it, so the ship stays
        // at 0, 0 while the score carries on from 2: the score is saved, the position is not.
        play.PlayKeys("Space@20");
        Assert.Equal(["starting with a score of 2", "Score: 3 at 0.0, 0.0"], play.RunClean(frames: 40, screenshot: true).GameLines);
        Assert.Equal(3.0, play.Preferences()["score"]);
        var image = Image.Decode(File.ReadAllBytes(play.Screenshot));
        // The ship has not moved in this run, so it covers the middle of the 1280 by 720 screen.
        Assert.Equal(Bytes(ShipYellow), Bytes(image.GetPixel(640, 360)));
    }
}
