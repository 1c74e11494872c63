/*
 * Checks the file signature first, then has NVorbis parse the bytes in memory; failures except
 * running out of memory reach the caller as one exception type, prefixed with the given name.
 */
using NVorbis;

namespace Vorn.Engine;

/// <summary>Length, channels and frequency of an Ogg Vorbis file, read with NVorbis.</summary>
internal static class VorbisInfo
{
    /// <exception cref="InvalidDataException">The bytes are not a readable Ogg Vorbis stream.</exception>
    public static (double Length, int Channels, int Frequency) Read(byte[] bytes, string name)
    {
        // The length test runs first, so an empty or three-byte array is refused before any index
        // is read.
        if (bytes.Length < 4 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
            throw new InvalidDataException($"{name}: not an Ogg file (it does not start with \"OggS\")");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            // Thrown inside the try, so the catch below adds the name.
            if (reader.Channels < 1 || reader.SampleRate < 1) throw new InvalidDataException("no channels or no sample rate");
            double length = reader.TotalTime.TotalSeconds;
            // The negated comparison also refuses NaN, for which length >= 0 is false.
            if (!(length >= 0) || double.IsInfinity(length)) throw new InvalidDataException("the stream's length cannot be found");
            return (length, reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
