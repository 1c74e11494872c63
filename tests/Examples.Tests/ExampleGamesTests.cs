using Vorn.Engine;

namespace Vorn.Examples.Tests;

/// <summary>Each example game of the guide, played headless through the Player: what it logs, draws and saves.</summary>
public sealed class ExampleGamesTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.15f, 1);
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
        Assert.Equal(["the ship sprite is (1, 1) units", "the label says Hello, sprites, aligned Center"], run.GameLines);
        var image = Image.Decode(File.ReadAllBytes(play.Screenshot));
        // Ortho size 5 on a 720-pixel screen: 72 pixels a unit, so the 2-unit ship covers 144 pixels around the middle.
        Assert.Equal(Bytes(ShipYellow), Bytes(image.GetPixel(640, 360)));
        Assert.Equal(Bytes(ShipYellow), Bytes(image.GetPixel(640 + 60, 360 - 60)));
        Assert.Equal(Bytes(Background), Bytes(image.GetPixel(640 + 80, 360)));
        Assert.Equal(Bytes(Background), Bytes(image.GetPixel(10, 10)));
        // The label's row, 2.5 units up, is not all background.
        int labelRow = 360 - (int)(2.5 * 72);
        Assert.Contains(Enumerable.Range(400, 480), x => Bytes(image.GetPixel(x, labelRow)) != Bytes(Background));
    }

    [Fact]
    public void Input_moves_the_ship_four_units_a_second_while_an_arrow_is_held_and_reports_on_Space()
    {
        // Right held for 30 frames (half a second), then Up for 15: 2 units right, then 1 up.
        using var play = new ExamplePlay("input", keys: "Right@10-40;Space@45;Up@50-65;Space@70;A@75");
        var run = play.RunClean(frames: 90);
        Assert.Equal(["pressed Right", "the ship is at 2.00, 0.00", "pressed Up", "the ship is at 2.00, 1.00", "pressed A"], run.GameLines);
    }
}
