using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.TestSupport.Engine;

namespace Vorn.Player.Tests.Raylib;

/// <summary>
/// The sound device as this machine has it. With a sound card voices play for real, without one silently; either way a voice's
/// position follows the frame times it is given, so the same expectations hold.
/// </summary>
// The sound device is one per process.
[Collection(ProcessWideState.Name)]
public class RaylibAudioTests
{
    /// <summary>A mono 16-bit WAV file of <paramref name="seconds"/> of a quiet square wave at 8 kHz.</summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i / 20 % 2 == 0 ? 800 : -800));
        w.Flush();
        return m.ToArray();
    }

    [Fact]
    public void VoicesFollowFrameTimeThroughPauseLoopAndEnd()
    {
        using var audio = new RaylibAudio();
        var clip = new AudioClip("tone", 0.5f, Wav(0.5f), "wav", channels: 1, frequency: 8000);
        using var voice = audio.CreateVoice(clip);
        Assert.Equal(audio.IsAvailable ? 1 : 0, audio.VoiceCount);

        voice.Volume = 0.25f;
        voice.Play(0.2f);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.2f, voice.Time, 3);
        audio.Update(0.1f);
        Assert.Equal(0.3f, voice.Time, 3);

        voice.Pause();
        audio.Update(0.1f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0.3f, voice.Time, 3);
        voice.Resume();
        Assert.True(voice.IsPlaying);

        voice.Loop = true;
        audio.Update(0.3f);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.1f, voice.Time, 3);

        voice.Loop = false;
        audio.Update(0.45f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);

        voice.Play(0);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
    }

    [Fact]
    public void ClipsThatCannotBeDecodedPlaySilentlyWithOneWarning()
    {
        // A loop of its own, so the warnings reach this test's log.
        using var rt = new TestRuntime();
        var log = rt.Log;
        using var audio = new RaylibAudio();
        var bad = new AudioClip("noise", 1f, [1, 2, 3, 4, 5, 6, 7, 8], "wav");
        var first = audio.CreateVoice(bad);
        var second = audio.CreateVoice(bad);
        first.Play(0);
        audio.Update(0.25f);
        Assert.Equal(0.25f, first.Time);
        Assert.False(second.IsPlaying);
        Assert.Equal(0, audio.VoiceCount);
        // One warning either way: the missing device, or the clip.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("audio clip \"noise\"") || m.Contains("no sound device"));
    }

    [Fact]
    public void DecodedClipsAreSharedByVoicesAndFreedWhenUnusedAndDestroyed()
    {
        using var audio = new RaylibAudio();
        if (!audio.IsAvailable) return; // nothing is decoded without a device
        var clip = new AudioClip("tone", 0.5f, Wav(0.5f), "wav", 1, 8000);
        var a = audio.CreateVoice(clip);
        var b = audio.CreateVoice(clip);
        Assert.Equal(1, audio.DecodedClipCount);
        a.Dispose();
        EngineObject.DestroyImmediate(clip);
        audio.Sweep();
        Assert.Equal(1, audio.DecodedClipCount);
        b.Dispose();
        audio.Sweep();
        Assert.Equal(0, audio.DecodedClipCount);
    }

    [Fact]
    public void ADeviceLeftClosedGivesSilentVoices()
    {
        using var audio = new RaylibAudio(open: false);
        Assert.False(audio.IsAvailable);
        var voice = audio.CreateVoice(new AudioClip("tone", 0.5f, Wav(0.5f), "wav", 1, 8000));
        voice.Play(0);
        audio.Update(0.6f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
    }
}
