/*
 * Times one striped scene in three modes, chosen by switching components on the camera. Run builds
 * the scene and calls Frames for each mode in each round; Frames steps the runtime and returns the
 * mean wall and GL milliseconds per frame. Results are kept per mode in round order, so equal
 * indexes belong to the same round, and the closing differences and ratio rely on that. The GL
 * calls need the context that comes with the runtime, so the query is created only after it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Motion;

/// <summary>
/// "motion-blur [--frames N] [--rounds N]": the blur layer with its defaults on a 1280x720 window, remade every frame,
/// against a plain copy of the same frame into a render texture of the same format, and against the camera's picture
/// only passed through. Rounds alternate the three; each frame is timed to the end of its drawing (glFinish) and its GL
/// work is timed by a timer query. Needs a display (run under xvfb-run).
/// </summary>
[Command]
public static class BlurFrameBench
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// The query target for elapsed GL time, passed alike to begin and end; its results are in
    /// nanoseconds.
    /// </summary>
    private const uint TimeElapsed = 0x88BF;

    static BlurFrameBench() => Commands.Add("motion-blur", Run);

    [DllImport("libGL.so.1")] private static extern void glFinish();

    /// <summary>Waits until the GL has drawn everything asked of it.</summary>
    internal static void Finish() => glFinish();
    [DllImport("libGL.so.1")] private static extern unsafe void glGenQueries(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBeginQuery(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glEndQuery(uint target);
    [DllImport("libGL.so.1")] private static extern unsafe void glGetQueryObjectui64v(uint id, uint name, ulong* value);

    private static unsafe uint NewQuery()
    {
        uint id;
        glGenQueries(1, &id);
        return id;
    }

    /// <summary>The camera's picture passed through, and with <see cref="Copy"/> also copied once into a temporary.</summary>
    public sealed class PassThrough : ScriptComponent
    {
        public bool Copy;

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Done in both modes, so copy mode costs the pass-through plus exactly one more blit
            // and its temporary.
            Graphics.Blit(source, destination);
            if (!Copy) return;
            var copy = RenderTexture.GetTemporary(source.Width, source.Height, RenderTextureFormat.PackedFloat);
            Graphics.Blit(source, copy);
            RenderTexture.ReleaseTemporary(copy);
        }
    }

    private static void Run(string[] args)
    {
        int frames = MotionGoals.Option(args, "--frames", 120);
        int rounds = MotionGoals.Option(args, "--rounds", 7);
        // Checked before the window is made; a missing display ends the command with exit code 2.
        if (RaylibPlatform.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine($"motion-blur: {why}; run it as: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- motion-blur");
            Environment.ExitCode = 2;
            return;
        }
        // Vertical sync is off so that the display's refresh does not set the wall time.
        using var runtime = new GameRuntime(new RaylibPlatform("blur bench", Width, Height, resizable: false, vsync: false, audio: false), new RealClock());
        Time.TargetFrameRate = -1;
        var shader = BlurShader.Create("UI/UIGaussianBlurLayer");

        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.16f);
        // Sixteen pixels of four bytes, all 255: opaque white, so each stripe shows its renderer's
        // colour unchanged.
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)255);
        var white = Sprite.Create(new Texture("white", new Image(4, 4, pixels)), 4);
        // Eighteen stripes, one unit apart from x = -8.5 to 8.5 and scaled to half a unit, in
        // alternating colours.
        for (int i = 0; i < 18; i++)
        {
            var s = new SceneObject("stripe" + i);
            s.Transform.Position = new Vector3(-8.5f + i, 0, 1);
            s.Transform.LocalScale = new Vector3(0.5f, 10, 1);
            var r = s.AddComponent<SpriteRenderer>();
            r.Sprite = white;
            r.Color = i % 2 == 0 ? new Color(0.9f, 0.5f, 0.2f) : new Color(0.2f, 0.4f, 0.9f);
        }
        var pass = camObj.AddComponent<PassThrough>();
        var blur = camObj.AddComponent<UIGaussianBlurLayer>();
        blur.Enabled = false;
        // Ten steps with the layer off let start-up work pass before anything is timed.
        for (int i = 0; i < 10; i++) runtime.Step();

        // One query serves all frames, which works because each result is read before the next
        // begin.
        uint query = NewQuery();
        (double Wall, double Gpu) Frames(string mode)
        {
            pass.Enabled = mode != "blur";
            pass.Copy = mode == "copy";
            camera.Enabled = true;
            double wall = 0, gpu = 0;
            // The ten frames with a negative index run in full but are not added up, so the change
            // of mode does not weigh on the averages.
            for (int i = -10; i < frames; i++)
            {
                if (mode == "blur")
                {
                    // The layer switches itself and its camera off after each snapshot: on again, it makes a fresh one.
                    camera.Enabled = true;
                    blur.Enabled = true;
                }
                // Drains work still queued from earlier, which would otherwise be charged to this
                // frame.
                glFinish();
                long start = Stopwatch.GetTimestamp();
                glBeginQuery(TimeElapsed, query);
                runtime.Step();
                glEndQuery(TimeElapsed);
                // Step may return while the GL is still drawing; waiting here makes the wall time
                // cover the whole frame.
                glFinish();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                ulong ns;
                // Asking for the result waits until it is available, and after glFinish the
                // drawing is already done.
                unsafe { glGetQueryObjectui64v(query, 0x8866 /* result */, &ns); }
                if (i < 0) continue;
                wall += ms;
                // Nanoseconds to milliseconds: 2,500,000 becomes 2.5.
                gpu += ns / 1e6;
            }
            return (wall / frames, gpu / frames);
        }

        blur.Enabled = false;
        var results = new Dictionary<string, List<(double Wall, double Gpu)>> { ["pass"] = [], ["copy"] = [], ["blur"] = [] };
        // The order changes by round so that drift in the machine's speed does not always hit the
        // same mode. With 7 rounds the first order runs three times and the others twice.
        string[][] orders = [["pass", "copy", "blur"], ["blur", "copy", "pass"], ["copy", "blur", "pass"]];
        for (int r = 0; r < rounds; r++)
            foreach (var mode in orders[r % orders.Length])
            {
                results[mode].Add(Frames(mode));
                if (args.Contains("--verbose")) Console.WriteLine($"round {r + 1} {mode}: GL {results[mode][^1].Gpu:F3} ms, wall {results[mode][^1].Wall:F3} ms");
                if (mode == "blur")
                {
                    // Frames switches the layer on but never off, so it is put back here before
                    // another mode runs.
                    blur.Enabled = false;
                    camera.Enabled = true;
                }
            }

        // The system load, read from Linux's /proc, helps to judge how disturbed the timings were.
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"1280x720 frame, {rounds} rounds of {frames} frames, ms a frame (min / median / max over the rounds):");
        string Spread(IEnumerable<double> v)
        {
            // Needs at least one value, hence at least one round. For an even count the middle
            // figure is the upper of the two: s[2] of four.
            var s = v.OrderBy(x => x).ToArray();
            return $"{s[0]:F3} / {s[s.Length / 2]:F3} / {s[^1]:F3}";
        }
        foreach (var (mode, what) in new[] { ("pass", "picture passed through"), ("copy", "plus a plain copy"), ("blur", "blur layer (defaults)") })
            Console.WriteLine($"  {what,-24} GL {Spread(results[mode].Select(x => x.Gpu))}   wall {Spread(results[mode].Select(x => x.Wall))}");
        // Subtracts within each round first and then takes the spread, so slowness shared by a
        // whole round largely cancels out.
        Console.WriteLine($"  extra over pass-through, GL: copy {Spread(results["copy"].Zip(results["pass"], (a, b) => a.Gpu - b.Gpu))}, blur {Spread(results["blur"].Zip(results["pass"], (a, b) => a.Gpu - b.Gpu))}");
        // With pass 1.0, copy 1.5 and blur 3.0 ms, the ratio is 2.0 / 0.5 = 4.
        Console.WriteLine($"  blur / copy, extra GL time: {Spread(results["blur"].Zip(results["copy"], results["pass"]).Select(x => (x.First.Gpu - x.Third.Gpu) / (x.Second.Gpu - x.Third.Gpu)))}");
        // Nothing else here uses the variable after its creation, so this keeps the shader from
        // being collected during the run.
        GC.KeepAlive(shader);
    }
}
