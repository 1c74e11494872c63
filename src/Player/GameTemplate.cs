using System.Security.Cryptography;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// <c>vorn new DIR</c>: writes a small game that runs at once into a new or empty folder: scenes.json, the Boot scene
/// (a camera and the boot component), settings.json with the game's name (the folder's) and a fresh script cipher key,
/// Lua/Main.lua showing a sprite and a label, and the sprite's picture.
/// </summary>
public static class GameTemplate
{
    public const string Command = "new";

    public const string Usage = "usage: vorn new DIR (a new or empty folder; the game is named after it)";

    /// <summary>Letters of a fresh cipher key: 16 of them fill the cipher's 16 bytes.</summary>
    private const string KeyLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Runs <c>vorn new</c> with the arguments after "new"; <paramref name="error"/> gets one "vorn: " line on failure.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            error.WriteLine("vorn: " + Usage);
            return PlayerProgram.Failed;
        }
        try
        {
            var dir = Create(args[0]);
            output.WriteLine($"vorn: made the game \"{Path.GetFileName(dir)}\" in {dir}");
            output.WriteLine($"run it:  {RunCommand(dir)}");
            return PlayerProgram.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("vorn: " + e.Message);
            return PlayerProgram.Failed;
        }
    }

    /// <summary>Writes the game into <paramref name="dir"/> and returns its full path.</summary>
    /// <exception cref="IOException">The folder is not empty, or cannot be written.</exception>
    /// <exception cref="ArgumentException">The folder's name cannot be a game's name.</exception>
    public static string Create(string dir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        var name = Path.GetFileName(full);
        if (GameSettings.Problem(name) is { } why) throw new ArgumentException($"{full}: the game is named after its folder, and a game's name {why}");
        if (File.Exists(full)) throw new IOException($"{full} is a file; give a new or empty folder");
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
            throw new IOException($"{full} is not empty; give a new or empty folder");

        Write(full, "scenes.json", """{ "scenes": ["Boot"] }""" + "\n");
        Write(full, "settings.json", JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = name,
            ["useXxTea"] = true,
            ["xxteaKey"] = RandomNumberGenerator.GetString(KeyLetters, 16),
        }, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Write(full, "Scenes/Boot.scene.json", BootScene);
        Write(full, "Lua/Main.lua", MainModule.Replace("GAME", name, StringComparison.Ordinal));
        Write(full, "Resources/Sprites/logo.sprite.json", """{ "pixelsPerUnit": 16, "pivot": [0.5, 0.5], "filter": "point" }""" + "\n");
        PngWriter.Write(Logo(), Path.Combine(full, "Resources", "Sprites", "logo.png"));
        return full;
    }

    /// <summary>How to start the Player on <paramref name="dir"/> from any folder: through its project when this is a build of the repository, else the program itself.</summary>
    private static string RunCommand(string dir)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var project = Path.Combine(d.FullName, "src", "Player", "Player.csproj");
            if (File.Exists(project)) return $"dotnet run --project {project} -- --content {dir}";
        }
        return $"{Environment.ProcessPath} --content {dir}";
    }

    private static void Write(string root, string relative, string text)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>A 16-pixel gem: a diamond shaded from light at the top left to deep at the bottom right, with a dark rim.</summary>
    private static Image Logo()
    {
        const int size = 16;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float d = MathF.Abs(dx) + MathF.Abs(dy);
                if (d > 7.5f) continue;
                float light = Math.Clamp(0.5f - (dx + dy) / 16f, 0, 1);
                var c = d > 6.3f ? new Color(0.1f, 0.12f, 0.3f) : new Color(0.25f + 0.6f * light, 0.45f + 0.5f * light, 0.95f);
                int i = (y * size + x) * 4;
                pixels[i] = (byte)(c.r * 255);
                pixels[i + 1] = (byte)(c.g * 255);
                pixels[i + 2] = (byte)(c.b * 255);
                pixels[i + 3] = 255;
            }
        return new Image(size, size, pixels);
    }

    private const string BootScene = """
        {
          "objects": [
            {
              "name": "Main Camera", "transform": { "position": [0, 0, -10] },
              "components": [ { "type": "Camera", "fields": { "Orthographic": true, "OrthographicSize": 5, "BackgroundColor": [0.1, 0.1, 0.15, 1] } } ]
            },
            { "name": "Launch", "components": [ { "type": "LuaGameLaunch", "fields": { "useXxTea": true } } ] }
          ]
        }

        """;

    private const string MainModule = """
        -- GAME's start module: the host runs it once Lua is up, then calls GameMain's functions every frame.
        -- The scripting guide (docs/scripting/README.md in the Vorn repository) shows what else a game can do.
        local E = host.Vorn.Engine

        -- Saving this file while the game runs in a window reloads it in place: this top level runs again, so it
        -- finds the objects it made the first time instead of making them twice.
        local function object(name)
          return E.SceneObject.Find(name) or E.SceneObject(name)
        end

        local logo = object("Logo")
        local sprite = logo:GetComponent(E.SpriteRenderer) or logo:AddComponent(E.SpriteRenderer)
        sprite.Sprite = E.BuiltinResources.Load("Sprites/logo", E.Sprite) -- Resources/Sprites/logo.png
        logo.Transform.LocalScale = E.Vector3(3, 3, 1)

        local title = object("Title")
        title.Transform.Position = E.Vector3(0, -2.2, 0)
        local label = title:GetComponent(E.TextLabel) or title:AddComponent(E.TextLabel)
        label.Text = "Hello from GAME"
        label.FontSize = 0.6
        label.Color = E.Color(0.85, 0.9, 1, 1)

        GameMain = {}
        local time = 0

        -- dt: this frame's game time in seconds.
        function GameMain.update(dt)
          time = time + dt
          logo.Transform.LocalEulerAngles = E.Vector3(0, 0, math.sin(time * 2) * 12)
        end

        -- After a reload: modules lists the modules loaded again, scene is the scene loaded afresh (or nil).
        function GameMain.onReload(modules, scene)
          E.EngineLog.Info("GAME reloaded " .. table.concat(modules, ", "))
        end

        """;
}
