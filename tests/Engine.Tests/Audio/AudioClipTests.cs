/*
 * Checks how audio clips are made from WAV and Ogg bytes: the length, channels and frequency read
 * from a header, the faults that reject a file, and how the format is picked from an argument, an
 * extension or the content. Two tables feed the theories with byte arrays that WavBytes assembles
 * chunk by chunk, so a row can bend one part of the layout and leave the rest valid. The tests
 * share no state; the last one alone needs a runtime and a data folder.
 */
namespace Vorn.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Expected seconds are whole frames divided by the frequency: six channels of 16 bits make
    /// 12-byte frames, so 48000 * 12 bytes at 48000 Hz last 1 s. In the row with chunks in any
    /// order, 16001 bytes hold 8000 two-byte frames and one spare byte; counting that byte would
    /// give about 1.00006 s, which a comparison to five decimals catches.
    /// </summary>
    public static TheoryData<string, byte[], float, int, int> WellFormed => new()
    {
        // name, file, seconds, channels, frequency
        { "16-bit stereo", WavBytes.Simple(2, 44100, 16, 1.0), 1.0f, 2, 44100 },
        { "8-bit mono", WavBytes.Simple(1, 8000, 8, 0.5), 0.5f, 1, 8000 },
        { "24-bit mono", WavBytes.Simple(1, 48000, 24, 2.0), 2.0f, 1, 48000 },
        { "32-bit integer", WavBytes.Simple(2, 24000, 32, 0.25), 0.25f, 2, 24000 },
        { "32-bit float", WavBytes.Simple(2, 44100, 32, 1.5, WavBytes.Float), 1.5f, 2, 44100 },
        { "64-bit float", WavBytes.Simple(1, 16000, 64, 0.75, WavBytes.Float), 0.75f, 1, 16000 },
        { "extensible 16-bit six channels", WavBytes.Riff(WavBytes.Fmt(0, 6, 48000, 16, extensibleOf: WavBytes.Pcm), WavBytes.Data(48000 * 12)), 1.0f, 6, 48000 },
        // data before fmt, an odd-sized list chunk (padded) in between, and a trailing partial frame that does not count
        { "chunks in any order", WavBytes.Riff(("LIST", new byte[7]), WavBytes.Data(8000 * 2 + 1), ("junk", new byte[3]), WavBytes.Fmt(WavBytes.Pcm, 1, 8000, 16)), 1.0f, 1, 8000 },
        { "empty data", WavBytes.Riff(WavBytes.Fmt(WavBytes.Pcm, 1, 8000, 16), WavBytes.Data(0)), 0f, 1, 8000 },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void Wav_header_gives_length_channels_and_frequency(string name, byte[] file, float seconds, int channels, int frequency)
    {
        var clip = AudioClip.FromBytes(name, file, "wav");
        Assert.Equal(seconds, clip.Length, 5);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal("wav", clip.Format);
        // The clip keeps the very array it was given, so changing those bytes later changes the
        // clip's data too.
        Assert.Same(file, clip.Data);
        Assert.Equal(name, clip.Name);
    }

    /// <summary>
    /// The third value is a piece of the expected message, so each row checks which fault is found
    /// and not only that one is. In the last row the LIST chunk declares 4 bytes and 2 follow; the
    /// file has no data chunk either, yet the overrun is the fault to report.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed
    {
        get
        {
            var good = WavBytes.Simple(1, 8000, 16, 1.0);
            // One second of 8000 two-byte frames puts 16000 data bytes at the end of the file, so
            // dropping 100 leaves the 15900 that the "cut short" row expects.
            var cut = good[..^100];
            var riffx = (byte[])good.Clone();
            riffx[3] = (byte)'X';
            return new()
            {
                { "not riff", riffx, "RIFF WAVE header" },
                { "too short", "RIFF"u8.ToArray(), "RIFF WAVE header" },
                { "no data", WavBytes.Riff(WavBytes.Fmt(WavBytes.Pcm, 1, 8000, 16)), "no data chunk" },
                { "no fmt", WavBytes.Riff(WavBytes.Data(100)), "no fmt chunk" },
                { "cut short", cut, "data chunk declares 16000 bytes but only 15900 follow" },
                { "12-bit", WavBytes.Riff(WavBytes.Fmt(WavBytes.Pcm, 1, 8000, 12), WavBytes.Data(100)), "8, 16, 24 or 32 bits" },
                { "16-bit float", WavBytes.Riff(WavBytes.Fmt(WavBytes.Float, 1, 8000, 16), WavBytes.Data(100)), "32 or 64 bits" },
                { "adpcm", WavBytes.Riff(WavBytes.Fmt(WavBytes.Adpcm, 1, 8000, 4), WavBytes.Data(100)), "encoding 0x0002" },
                { "extensible adpcm", WavBytes.Riff(WavBytes.Fmt(0, 1, 8000, 4, extensibleOf: WavBytes.Adpcm), WavBytes.Data(100)), "encoding 0x0002" },
                { "no channels", WavBytes.Riff(WavBytes.Fmt(WavBytes.Pcm, 0, 8000, 16), WavBytes.Data(100)), "0 channels" },
                { "no rate", WavBytes.Riff(WavBytes.Fmt(WavBytes.Pcm, 1, 0, 16), WavBytes.Data(100)), "sample rate" },
                { "short fmt", WavBytes.Riff(("fmt ", new byte[10]), WavBytes.Data(100)), "at least 16" },
                { "oversized chunk before data", WavBytes.Riff(WavBytes.Fmt(WavBytes.Pcm, 1, 8000, 16), ("LIST", new byte[4]))[..^2], "\"LIST\" declares" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_wav_is_rejected_naming_the_fault(string name, byte[] file, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(name, file, "wav"));
        Assert.StartsWith(name + ": ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Ogg_that_is_not_vorbis_is_rejected()
    {
        // These bytes start with the OggS page mark, so the failure has to come from what follows
        // it. The WAV file below lacks the mark, and its message must name it: the format argument
        // decides the reader, whatever the content is.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("noise", "OggS\0\u0002garbage garbage garbage"u8.ToArray(), "ogg"));
        Assert.StartsWith("noise: not a readable Ogg Vorbis file", e.Message);
        e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("wav in disguise", WavBytes.Simple(1, 8000, 8, 0.1), "ogg"));
        Assert.Contains("OggS", e.Message);
    }

    [Fact]
    public void Format_must_be_wav_or_ogg()
    {
        var e = Assert.Throws<ArgumentException>(() => AudioClip.FromBytes("x", WavBytes.Simple(1, 8000, 8, 0.1), "mp3"));
        Assert.Contains("audio format must be \"wav\" or \"ogg\"", e.Message);
        // A file extension serves as the format unchanged, with its dot and in capitals.
        Assert.Equal(0.1f, AudioClip.FromBytes("x", WavBytes.Simple(1, 8000, 8, 0.1), ".WAV").Length, 5);
    }

    [Fact]
    public void Files_load_by_extension_or_by_content_and_as_built_in_resources()
    {
        using var t = new TestRuntime();
        var root = t.Data;
        Directory.CreateDirectory(Path.Combine(root, "Resources", "sfx"));
        var wav = WavBytes.Simple(1, 16000, 16, 0.5);
        File.WriteAllBytes(Path.Combine(root, "Resources", "sfx", "hit.wav"), wav);
        // The same bytes under an extension that names no format, so only their content can tell
        // that they are WAV.
        File.WriteAllBytes(Path.Combine(root, "hit.sound"), wav);

        var byExtension = AudioClip.FromFile(Path.Combine(root, "Resources", "sfx", "hit.wav"));
        Assert.Equal(("hit", 0.5f, 16000), (byExtension.Name, byExtension.Length, byExtension.Frequency));
        var byContent = AudioClip.FromFile(Path.Combine(root, "hit.sound"));
        Assert.Equal("wav", byContent.Format);
        File.WriteAllText(Path.Combine(root, "notes.sound"), "hello");
        Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(Path.Combine(root, "notes.sound")));

        // Resource paths start below the Resources folder, use forward slashes and leave out the
        // extension.
        var resource = BuiltinResources.Load<AudioClip>("sfx/hit");
        Assert.NotNull(resource);
        Assert.Equal(0.5f, resource.Length, 5);
        Assert.Equal(1, resource.Channels);
    }
}
