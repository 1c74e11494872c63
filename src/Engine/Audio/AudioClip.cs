namespace Vorn.Engine;

/// <summary>A sound: its length and its encoded file (WAV or Ogg Vorbis), which devices decode to play.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float length, byte[] data, string format, int channels = 2, int frequency = 44100) : base(name)
    {
        if (!(length >= 0)) throw new ArgumentOutOfRangeException(nameof(length), "clip length must be 0 seconds or more");
        Length = length;
        Data = data;
        Format = format;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public byte[] Data { get; }
    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }
    /// <summary>Number of interleaved channels: 1 mono, 2 stereo.</summary>
    public int Channels { get; }
    /// <summary>Sample frames per second, in hertz.</summary>
    public int Frequency { get; }

    /// <summary>
    /// Reads a clip from an encoded file, named after the file without its extension. The format follows the extension
    /// (".wav" or ".ogg"); for any other extension it is recognised from the file's first bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a WAV or Ogg Vorbis file this engine reads.</exception>
    public static AudioClip FromFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Path.GetFileNameWithoutExtension(path);
        var format = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" or ".wave" => "wav",
            ".ogg" or ".oga" => "ogg",
            _ => Sniff(bytes) ?? throw new InvalidDataException($"{name}: neither a WAV nor an Ogg file (no RIFF or OggS header)"),
        };
        return FromBytes(name, bytes, format);
    }

    /// <summary>
    /// Reads a clip from encoded bytes in <paramref name="format"/> ("wav" or "ogg", any case, a leading dot allowed),
    /// finding its length, channels and frequency from the file's own header.
    /// </summary>
    /// <exception cref="ArgumentException">The format is neither "wav" nor "ogg".</exception>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed file of that format.</exception>
    public static AudioClip FromBytes(string name, byte[] bytes, string format)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(format);
        switch (format.TrimStart('.').ToLowerInvariant())
        {
            case "wav":
                var wav = WavHeader.Parse(bytes, name);
                return new AudioClip(name, (float)wav.Length, bytes, "wav", wav.Channels, wav.Frequency);
            case "ogg":
                var (length, channels, frequency) = VorbisInfo.Read(bytes, name);
                return new AudioClip(name, (float)length, bytes, "ogg", channels, frequency);
            default:
                throw new ArgumentException($"audio format must be \"wav\" or \"ogg\", not \"{format}\"", nameof(format));
        }
    }

    private static string? Sniff(byte[] bytes)
    {
        if (bytes.Length < 4) return null;
        var magic = System.Text.Encoding.ASCII.GetString(bytes, 0, 4);
        return magic switch { "RIFF" => "wav", "OggS" => "ogg", _ => null };
    }
}
