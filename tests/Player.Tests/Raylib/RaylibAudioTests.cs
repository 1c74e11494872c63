using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Player.Tests.Raylib;

/// <summary>The sound device as this machine has it: with a sound card voices play for real; without one they keep time silently.</summary>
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
    public void VoicesKeepTimeAndUndecodableClipsPlaySilentlyWithOneWarning()
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            using var audio = new RaylibAudio();
            var good = new AudioClip("tone", 0.5f, Wav(0.5f), "wav", channels: 1, frequency: 8000);
            var bad = new AudioClip("noise", 1f, [1, 2, 3, 4, 5, 6, 7, 8], "wav");

            using var voice = audio.CreateVoice(good);
            voice.Volume = 0.25f;
            voice.Play(0.2f);
            Assert.True(voice.IsPlaying);
            Assert.InRange(voice.Time, 0.19f, 0.5f);
            voice.Pause();
            Assert.False(voice.IsPlaying);
            voice.Resume();
            Assert.True(voice.IsPlaying);
            voice.Stop();
            Assert.False(voice.IsPlaying);
            Assert.Equal(0f, voice.Time);

            // Silent voices follow the frame time they are given, exactly.
            var silent1 = audio.CreateVoice(bad);
            var silent2 = audio.CreateVoice(bad);
            silent1.Play(0);
            audio.Update(0.25f);
            Assert.Equal(0.25f, silent1.Time);
            silent1.Loop = true;
            audio.Update(1f);
            Assert.True(silent1.IsPlaying);
            Assert.Equal(0.25f, silent1.Time, 3);
            Assert.False(silent2.IsPlaying);
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("audio clip \"noise\"") || m.Contains("no sound device"));
        }
        finally { EngineLog.RemoveSink(log); }
    }

    [Fact]
    public void ADeviceOpenedClosedGivesSilentVoices()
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
