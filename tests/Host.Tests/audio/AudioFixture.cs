using System.Text;
using Vorn.Engine;
using Vorn.Host.Tests.Assets;
using vorn.framework;
using Vorn.TestSupport.Host;

namespace Vorn.Host.Tests.Audio;

/// <summary>
/// A headless loop of a quarter second per frame over temporary data folders, with an empty preferences store and
/// writers of real WAV bundles. The audio service is made through its singleton base on first use.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public const double FrameTime = 0.25;

    public readonly AssetFolder Folder;
    public readonly RecordingPlatform Platform = new();

    public AudioFixture()
    {
        Folder = new AssetFolder(new HostFixture(frameTime: FrameTime, platform: Platform));
        Preferences.DeleteAll();
        Runtime.Step(); // the frame time is a quarter second from here on
    }

    public GameRuntime Runtime => Folder.Runtime;

    public MemoryLogSink Log => Folder.Log;

    public AudioHelper Audio => AudioHelper.Instance;

    /// <summary>Names of the clips of every voice made so far, in order: each play and each one-shot makes one.</summary>
    public List<string> Played => Platform.Audio.Voices.ConvertAll(v => v.Clip);

    /// <summary>Whether the newest voice of <paramref name="clip"/> is playing.</summary>
    public bool Playing(string clip) => Platform.Audio.Voices.Last(v => v.Clip == clip).Voice.IsPlaying;

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>A mono 16-bit WAV file of <paramref name="seconds"/> at 1000 samples a second.</summary>
    public static byte[] Wav(double seconds)
    {
        const int rate = 1000;
        int frames = (int)Math.Round(seconds * rate);
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + frames * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i % 50 * 400));
        w.Flush();
        return s.ToArray();
    }

    public static AudioClip Clip(string name, double seconds) => AudioClip.FromBytes(name, Wav(seconds), "wav");

    /// <summary>Writes a bundle of WAV clips, each given by asset name and file bytes.</summary>
    public void Bundle(string name, params (string Asset, byte[] Wav)[] clips) =>
        Folder.Bundle(name, clips.Select(c => AssetFolder.Asset(c.Asset, "AudioClip", c.Asset + ".wav")),
            clips.Select(c => (c.Asset + ".wav", c.Wav)).ToArray());

    public void Dispose()
    {
        try
        {
            if (AudioHelper.IsInit()) AudioHelper.Instance.Dispose();
        }
        finally
        {
            Preferences.DeleteAll();
            Folder.Dispose();
            Folder.Fixture.Dispose();
        }
    }
}
