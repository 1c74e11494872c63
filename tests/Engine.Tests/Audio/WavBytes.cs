using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine.Tests.Audio;

/// <summary>Builds RIFF WAVE files chunk by chunk, well formed or deliberately not.</summary>
internal static class WavBytes
{
    public const ushort Pcm = 1, Float = 3, Adpcm = 2, Extensible = 0xFFFE;

    /// <summary>A RIFF WAVE file of the given chunks, each padded to an even length.</summary>
    public static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        foreach (var (id, data) in chunks)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            body.Write(U32((uint)data.Length));
            body.Write(data);
            if (data.Length % 2 == 1) body.WriteByte(0);
        }
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        file.Write(U32((uint)body.Length));
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>A fmt chunk body; <paramref name="extensibleOf"/> wraps the tag in the 40-byte extensible layout.</summary>
    public static (string, byte[]) Fmt(ushort tag, int channels, int rate, int bits, ushort? extensibleOf = null)
    {
        var b = new MemoryStream();
        b.Write(U16(extensibleOf is null ? tag : Extensible));
        b.Write(U16((ushort)channels));
        b.Write(U32((uint)rate));
        b.Write(U32((uint)(rate * channels * bits / 8)));
        b.Write(U16((ushort)(channels * bits / 8)));
        b.Write(U16((ushort)bits));
        if (extensibleOf is { } sub)
        {
            b.Write(U16(22));
            b.Write(U16((ushort)bits));
            b.Write(U32(0));
            b.Write(U16(sub));
            b.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        return ("fmt ", b.ToArray());
    }

    public static (string, byte[]) Data(int bytes) => ("data", new byte[bytes]);

    /// <summary>A plain, well-formed file: fmt then data.</summary>
    public static byte[] Simple(int channels, int rate, int bits, double seconds, ushort tag = Pcm) =>
        Riff(Fmt(tag, channels, rate, bits), Data((int)(seconds * rate) * channels * bits / 8));

    private static byte[] U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); return b; }
    private static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }
}
