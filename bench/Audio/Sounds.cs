using Vorn.Engine;

namespace Vorn.Bench.Audio;

/// <summary>The clips of the audio benchmark: the demo's dungeon music and effects, and a long tone made here.</summary>
internal sealed class Sounds
{
    /// <summary>Seconds of the held tone: longer than any measured round, so held effects never end.</summary>
    private const int ToneSeconds = 300;

    private Sounds(AudioClip music, AudioClip[] effects, AudioClip tone)
    {
        Music = music;
        effectClips = effects;
        this.tone = tone;
    }

    private readonly AudioClip[] effectClips;
    private readonly AudioClip tone;

    public AudioClip Music { get; }

    /// <summary>The demo's effects ("click", "step", "reward") in turn, one per slot.</summary>
    public AudioClip[] Effects(int count) => Enumerable.Range(0, count).Select(i => effectClips[i % effectClips.Length]).ToArray();

    /// <summary>The long tone in every slot: each slot plays its own voice of it.</summary>
    public AudioClip[] Tones(int count) => Enumerable.Repeat(tone, count).ToArray();

    public static Sounds Load()
    {
        var folder = AudioFolder();
        AudioClip Clip(string name) => AudioClip.FromFile(Path.Combine(folder, name + ".wav"));
        return new Sounds(Clip("dungeon_theme"), [Clip("click"), Clip("step"), Clip("reward")], AudioClip.FromBytes("tone", Tone(), "wav"));
    }

    /// <summary>game/Bundles/audio of the checkout this program runs from.</summary>
    private static string AudioFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var audio = Path.Combine(dir.FullName, "game", "Bundles", "audio");
                if (File.Exists(Path.Combine(audio, "dungeon_theme.wav"))) return audio;
            }
        throw new DirectoryNotFoundException("audio: no game/Bundles/audio/dungeon_theme.wav above the current directory or the program");
    }

    /// <summary>A quiet 16-bit mono sine at 22,050 Hz.</summary>
    private static byte[] Tone()
    {
        const int rate = 22050;
        int samples = rate * ToneSeconds;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(600 * Math.Sin(i * 2 * Math.PI * 330 / rate)));
        w.Flush();
        return m.ToArray();
    }
}
