using System.Diagnostics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using vorn.framework;
using RL = Raylib_cs.Raylib;

namespace Vorn.Bench.Audio;

/// <summary>
/// 32 effects playing at once over looping music, side by side in one window and one sound device: (a) the host's audio
/// service (<see cref="AudioHelper.PlayMusic(AudioClip)"/>, <see cref="AudioHelper.PlaySound(AudioClip)"/>) in a whole
/// <see cref="GameRuntime.Step"/> per frame, and (b) a bare Raylib-cs loop playing the same sounds. Two phases: "held",
/// 32 long tones started once and playing throughout; "retriggered", the demo's short effects in 32 slots, each started
/// again as soon as its clip has ended (both sides by the same clock and schedule). Each round alternates (a) and (b) in
/// short chunks and takes the median chunk of each, so a burst of load on the machine hits both sides and counts little.
/// Goal: the host within 1.2x of bare per frame, and no allocation per frame while the held effects play.
/// <code>xvfb-run -a dotnet run -c Release --project bench -- audio [--frames N] [--chunks N] [--rounds N] [--effects N] [--verbose]</code>
/// <c>--verbose</c> prints every chunk.
/// Without a sound card, point ALSA at its null device (see bench/Audio/README.md), or both sides play silently.
/// </summary>
[Command]
public static class AudioBench
{
    private const int Width = 640, Height = 360, Warmup = 30;

    static AudioBench() => Commands.Add("audio", Run);

    private static void Run(string[] args)
    {
        int frames = Option(args, "--frames", 300);
        int chunks = Option(args, "--chunks", 10);
        int rounds = Option(args, "--rounds", 7);
        int effects = Option(args, "--effects", 32);
        bool verbose = args.Contains("--verbose");
        if (RaylibPlatform.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine($"audio: {why}; run it as: xvfb-run -a dotnet run -c Release --project bench -- audio");
            Environment.ExitCode = 2;
            return;
        }
        var sounds = Sounds.Load();
        using var runtime = new GameRuntime(new RaylibPlatform("audio bench", Width, Height, resizable: false, vsync: false, audio: true), new RealClock());
        var device = ((RaylibPlatform)runtime.Platform).Audio;
        Console.WriteLine($"sound device: {(device.IsAvailable ? "open" : "none (voices play silently on both sides)")}");
        Time.TargetFrameRate = -1;
        Preferences.DeleteAll();
        new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var driver = new SceneObject("Effects").AddComponent<EffectDriver>();

        // What a frame of this loop allocates with nothing playing, so what the sounds add can be told apart.
        Measure(frames * chunks, runtime.Step); // first-use work of the loop, not counted
        var silent = Measure(frames * chunks, runtime.Step);
        double silentBytes = (double)silent.Bytes / (frames * chunks);
        Console.WriteLine($"no sound: host {silent.Ms:0.0000} ms, {silentBytes:0.0} bytes per frame");
        foreach (var phase in new[] { "held", "retriggered" })
        {
            var clips = phase == "held" ? sounds.Tones(effects) : sounds.Effects(effects);
            var host = new List<double>();
            var bare = new List<double>();
            long hostBytes = 0, starts = 0;
            int hostFrames = 0;
            using var plain = new BareAudio(sounds.Music, clips, retrigger: phase == "retriggered");
            for (int round = -1; round < rounds; round++) // round -1 warms both sides up and is not counted
            {
                var hostChunks = new List<double>();
                var bareChunks = new List<double>();
                long roundBytes = 0, roundStarts = 0;
                for (int chunk = 0; chunk < chunks; chunk++)
                {
                    driver.Begin(sounds.Music, clips, retrigger: phase == "retriggered");
                    var (ms, bytes) = Measure(frames, runtime.Step, driver.CountFromHere);
                    hostChunks.Add(ms);
                    roundBytes += bytes;
                    roundStarts += driver.Starts;
                    driver.End();
                    runtime.Step();

                    plain.Start();
                    bareChunks.Add(Measure(frames, plain.Frame).Ms);
                    plain.Stop();
                    if (verbose) Console.WriteLine($"  chunk {chunk}: host {hostChunks[^1]:0.000} bare {bareChunks[^1]:0.000}");
                }
                if (round < 0) continue;
                host.Add(Median(hostChunks));
                bare.Add(Median(bareChunks));
                hostBytes += roundBytes;
                hostFrames += frames * chunks;
                starts += roundStarts;
                Console.WriteLine($"{phase} round {round + 1}: host {host[^1]:0.0000} ms, bare {bare[^1]:0.0000} ms, ratio {host[^1] / bare[^1]:0.00}, " +
                    $"{(double)roundBytes / (frames * chunks):0.0} bytes per host frame ({roundStarts} effect starts)");
            }
            var ratios = host.Zip(bare, (h, b) => h / b).Order().ToList();
            Console.WriteLine($"{phase}: {effects} effects over music, {rounds} rounds of {chunks} chunks of {frames} frames a side");
            Console.WriteLine($"  host  min {host.Min():0.0000} median {Median(host):0.0000} max {host.Max():0.0000} ms per frame");
            Console.WriteLine($"  bare  min {bare.Min():0.0000} median {Median(bare):0.0000} max {bare.Max():0.0000} ms per frame");
            Console.WriteLine($"  ratio min {ratios[0]:0.00} median {Median(ratios):0.00} max {ratios[^1]:0.00} (goal 1.2 or less)");
            double perFrame = (double)hostBytes / hostFrames;
            Console.WriteLine($"  host allocation {perFrame:0.0} bytes per frame, {perFrame - silentBytes:0.0} more than with no sound{(phase == "held" ? " (goal 0)" : "")}");
            if (phase == "retriggered")
                Console.WriteLine($"  {(double)starts / hostFrames:0.00} effect starts per frame, about {(hostBytes - silentBytes * hostFrames) / Math.Max(1, starts):0} bytes each");
        }
        if (AudioHelper.IsInit()) AudioHelper.Instance.Dispose();
    }

    /// <summary>Mean milliseconds per frame and bytes allocated on this thread over <paramref name="frames"/> frames, after unmeasured ones.</summary>
    private static (double Ms, long Bytes) Measure(int frames, Action frame, Action? afterWarmup = null)
    {
        for (int i = 0; i < Warmup; i++) frame();
        afterWarmup?.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    /// <summary>When an effect slot is due again: both sides run the same schedule on the same clock.</summary>
    internal static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>
    /// The host side: music through <see cref="AudioHelper.PlayMusic(AudioClip)"/>, effects through
    /// <see cref="AudioHelper.PlaySound(AudioClip)"/> on the service's effect source, one slot per effect.
    /// </summary>
    private sealed class EffectDriver : ScriptComponent
    {
        private AudioClip[] clips = [];
        private double[] due = [];
        private bool retrigger, running;

        /// <summary>Effects started since <see cref="CountFromHere"/>.</summary>
        public int Starts { get; private set; }

        public void CountFromHere() => Starts = 0;

        public void Begin(AudioClip music, AudioClip[] effects, bool retrigger)
        {
            var audio = AudioHelper.Instance;
            // The first round starts the music through the service; later rounds start its stopped source again, since a
            // second PlayMusic would fade between tracks instead.
            var musicSource = Source(audio, "Music");
            if (musicSource.Clip is null) audio.PlayMusic(music);
            else musicSource.Play();
            clips = effects;
            due = new double[effects.Length];
            this.retrigger = retrigger;
            for (int i = 0; i < clips.Length; i++) Start(audio, i);
            running = true;
        }

        public void End()
        {
            running = false;
            var audio = AudioHelper.Instance;
            Source(audio, "Sound").Stop();
            Source(audio, "Music").Stop();
        }

        /// <summary>One of the two sources the service made under its object.</summary>
        private static AudioSource Source(AudioHelper audio, string name) =>
            audio.Transform.Find(name)!.SceneObject.GetComponent<AudioSource>()!;

        protected override void OnUpdate()
        {
            if (!running || !retrigger) return;
            var audio = AudioHelper.Instance;
            double now = Clock.Elapsed.TotalSeconds;
            for (int i = 0; i < due.Length; i++)
                if (now >= due[i]) Start(audio, i);
        }

        private void Start(AudioHelper audio, int i)
        {
            audio.PlaySound(clips[i]);
            due[i] = Clock.Elapsed.TotalSeconds + clips[i].Length;
            Starts++;
        }
    }

    /// <summary>The bare side: the same clips as raylib sounds (an alias per effect slot), the music restarted when it ends.</summary>
    private sealed unsafe class BareAudio : IDisposable
    {
        private readonly List<Raylib_cs.Sound> loaded = new();
        private readonly Raylib_cs.Sound music;
        private readonly Raylib_cs.Sound[] slots;
        private readonly double[] due;
        private readonly double[] lengths;
        private readonly bool retrigger;

        public BareAudio(AudioClip musicClip, AudioClip[] effects, bool retrigger)
        {
            this.retrigger = retrigger;
            var byClip = new Dictionary<AudioClip, Raylib_cs.Sound>();
            Raylib_cs.Sound SoundOf(AudioClip clip)
            {
                if (byClip.TryGetValue(clip, out var s)) return s;
                var wave = Decode(clip);
                s = RL.LoadSoundFromWave(wave);
                RL.UnloadWave(wave);
                loaded.Add(s);
                return byClip[clip] = s;
            }
            music = SoundOf(musicClip);
            slots = new Raylib_cs.Sound[effects.Length];
            due = new double[effects.Length];
            lengths = new double[effects.Length];
            for (int i = 0; i < effects.Length; i++)
            {
                slots[i] = RL.LoadSoundAlias(SoundOf(effects[i]));
                lengths[i] = effects[i].Length;
            }
        }

        /// <summary>Starts the music and every effect slot.</summary>
        public void Start()
        {
            RL.PlaySound(music);
            for (int i = 0; i < slots.Length; i++)
            {
                RL.PlaySound(slots[i]);
                due[i] = Clock.Elapsed.TotalSeconds + lengths[i];
            }
        }

        public void Stop()
        {
            RL.StopSound(music);
            foreach (var s in slots) RL.StopSound(s);
        }

        public void Frame()
        {
            if (!RL.IsSoundPlaying(music)) RL.PlaySound(music);
            if (retrigger)
            {
                double now = Clock.Elapsed.TotalSeconds;
                for (int i = 0; i < slots.Length; i++)
                    if (now >= due[i])
                    {
                        RL.PlaySound(slots[i]);
                        due[i] = now + lengths[i];
                    }
            }
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            RL.EndDrawing();
        }

        private static Raylib_cs.Wave Decode(AudioClip clip)
        {
            var type = System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(".wav");
            try
            {
                fixed (byte* data = clip.Data) return RL.LoadWaveFromMemory((sbyte*)type, data, clip.Data.Length);
            }
            finally { System.Runtime.InteropServices.Marshal.FreeHGlobal(type); }
        }

        public void Dispose()
        {
            Stop();
            foreach (var s in slots) RL.UnloadSoundAlias(s);
            foreach (var s in loaded) RL.UnloadSound(s);
        }
    }
}
