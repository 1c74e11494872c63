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
    public int Channels { get; }
    public int Frequency { get; }
}
