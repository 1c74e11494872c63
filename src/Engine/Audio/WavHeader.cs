using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine;

/// <summary>What the header of a RIFF WAVE file says: sample layout and where the samples are.</summary>
internal readonly record struct WavHeader(int Channels, int Frequency, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Bytes of one sample frame (one sample of every channel).</summary>
    public int FrameSize => Channels * (BitsPerSample / 8);

    /// <summary>Seconds of sound: whole frames of the data chunk over the frequency.</summary>
    public double Length => (double)(DataLength / FrameSize) / Frequency;

    /// <summary>
    /// Reads the header. Chunks may come in any order and unknown ones are skipped; integer PCM of 8, 16, 24 or 32 bits
    /// and IEEE float of 32 or 64 bits are accepted, plain or in the extensible layout.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not such a file; the message names <paramref name="name"/> and the fault.</exception>
    public static WavHeader Parse(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !Is(file, 0, "RIFF") || !Is(file, 8, "WAVE"))
            throw Bad(name, "not a WAV file (it does not start with a RIFF WAVE header)");

        int fmtAt = -1, fmtSize = 0, dataAt = -1, dataSize = 0;
        long pos = 12;
        while (pos + 8 <= file.Length)
        {
            int at = (int)pos;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            long body = pos + 8;
            long remaining = file.Length - body;
            bool fits = size <= remaining;
            if (Is(file, at, "fmt ") && fmtAt < 0)
            {
                if (!fits) throw Bad(name, $"the fmt chunk declares {size} bytes but only {remaining} follow");
                fmtAt = (int)body;
                fmtSize = (int)size;
            }
            else if (Is(file, at, "data") && dataAt < 0)
            {
                if (!fits) throw Bad(name, $"the data chunk declares {size} bytes but only {remaining} follow (the file is cut short)");
                dataAt = (int)body;
                dataSize = (int)size;
            }
            else if (!fits)
            {
                // A damaged chunk after everything needed is trailing junk; before it, the file is unreadable.
                if (fmtAt >= 0 && dataAt >= 0) break;
                throw Bad(name, $"chunk \"{Encoding.ASCII.GetString(file.Slice(at, 4))}\" declares {size} bytes but only {remaining} follow");
            }
            pos = body + size + (size & 1); // chunks are padded to an even length
        }
        if (fmtAt < 0) throw Bad(name, "no fmt chunk");
        if (dataAt < 0) throw Bad(name, "no data chunk");
        if (fmtSize < 16) throw Bad(name, $"the fmt chunk holds {fmtSize} bytes; at least 16 are needed");

        var fmt = file.Slice(fmtAt, fmtSize);
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint frequency = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            if (fmtSize < 40) throw Bad(name, "the extensible fmt chunk is shorter than 40 bytes");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
        }
        if (channels < 1) throw Bad(name, "the fmt chunk gives 0 channels");
        if (frequency < 1 || frequency > int.MaxValue) throw Bad(name, $"sample rate must be a positive number of hertz, not {frequency}");
        bool isFloat;
        switch (tag)
        {
            case FormatPcm:
                if (bits is not (8 or 16 or 24 or 32)) throw Bad(name, $"integer PCM must have 8, 16, 24 or 32 bits per sample, not {bits}");
                isFloat = false;
                break;
            case FormatFloat:
                if (bits is not (32 or 64)) throw Bad(name, $"float samples must have 32 or 64 bits, not {bits}");
                isFloat = true;
                break;
            default:
                throw Bad(name, $"sample encoding 0x{tag:X4} is not read; only integer PCM and IEEE float are");
        }
        return new WavHeader(channels, (int)frequency, bits, isFloat, dataAt, dataSize);
    }

    private static bool Is(ReadOnlySpan<byte> file, int at, string id) =>
        file[at] == id[0] && file[at + 1] == id[1] && file[at + 2] == id[2] && file[at + 3] == id[3];

    private static InvalidDataException Bad(string name, string fault) => new($"{name}: {fault}");
}
