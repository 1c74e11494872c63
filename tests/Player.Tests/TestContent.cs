using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>
/// A small content folder: scene "Main" has a camera (blue background, ortho size 5) and a 2x2-unit red block at the origin,
/// which a 1280x720 screen shows as a 144-pixel square in the middle; scene "Probe" runs <see cref="PlayerProbe"/>.
/// </summary>
public static class TestContent
{
    public static readonly Color Background = new(0f, 0f, 1f, 1f);

    public static string Create(TempFolder folder, string name = "content", int probeFrames = 3)
    {
        var root = folder[name];
        folder.Write($"{name}/scenes.json", """{ "scenes": ["Main", "Probe", "Broken"] }""");
        folder.Write($"{name}/Scenes/Main.scene.json", """
            { "objects": [
              { "id": 1, "name": "Main Camera", "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Camera", "fields": { "OrthographicSize": 5, "BackgroundColor": [0, 0, 1, 1] } } ] },
              { "id": 2, "name": "Block",
                "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "Sprites/block" } } } ] }
            ] }
            """);
        folder.Write($"{name}/Scenes/Probe.scene.json", $$"""
            { "objects": [ { "name": "Probe", "components": [ { "type": "PlayerProbe", "fields": { "quitAfter": {{probeFrames}} } } ] } ] }
            """);
        folder.Write($"{name}/Scenes/Broken.scene.json", """{ "objects": [ { "name": "Half" """);
        var red = new byte[64 * 64 * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
        PngWriter.Write(new Image(64, 64, red), Path.Combine(root, "Resources/Sprites/block.png"));
        folder.Write($"{name}/Resources/Sprites/block.sprite.json", """{ "pixelsPerUnit": 32, "pivot": [0.5, 0.5], "filter": "point" }""");
        return root;
    }
}
