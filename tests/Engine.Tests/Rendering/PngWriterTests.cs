/*
 * Checks the PNG writer in three ways: by decoding what it encodes, by writing files to disk, and
 * by walking the encoded bytes chunk by chunk. The pictures are seeded noise, so a failure repeats
 * with the same pixels.
 */
using System.Text;

namespace Vorn.Engine.Tests.Rendering;

public class PngWriterTests
{
    private static Image Noise(int width, int height, int seed)
    {
        var pixels = new byte[width * height * 4];
        new System.Random(seed).NextBytes(pixels);
        return new Image(width, height, pixels);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(64, 48)]
    public void EncodedImageDecodesToTheSamePixels(int width, int height)
    {
        var image = Noise(width, height, width * 31 + height);
        var back = Image.Decode(image.EncodePng());
        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Fact]
    public void WritesAFileThatDecodesAndLeavesNoTemporary()
    {
        // The fresh GUID keeps runs from sharing a folder. Neither this folder nor `shots` exists
        // yet, so `Write` has to create both.
        var dir = Path.Combine(Path.GetTempPath(), "vorn-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "shots", "frame.png");
            var image = Noise(7, 4, 1);
            PngWriter.Write(image, path);
            PngWriter.Write(image, path);  // over an existing file
            Assert.Equal(image.Pixels, Image.Decode(File.ReadAllBytes(path)).Pixels);
            Assert.Equal(new[] { "frame.png" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).ToArray());
        }
        finally
        {
            // Without the check, a `Write` that failed before creating the folder would have its
            // error hidden by the one from `Delete`.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ChunksCarryCorrectChecksums()
    {
        // 0xCBF43926 is the standard CRC-32 check value for these nine digits. `Crc32` works on
        // the raw register, so the caller supplies the all-ones start and the final inversion.
        Assert.Equal(0xCBF43926u, PngWriter.Crc32(0xFFFFFFFFu, Encoding.ASCII.GetBytes("123456789")) ^ 0xFFFFFFFFu);

        var png = PngWriter.Encode(Noise(5, 5, 2));
        // Walk the chunks and check each one's CRC over its type and data.
        int at = 8, chunks = 0;
        while (at < png.Length)
        {
            // The length is big-endian and counts the data alone; a chunk adds 4 bytes each for
            // length, type and CRC, hence the step of 12 + length.
            int length = (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            uint stored = (uint)((png[at + 8 + length] << 24) | (png[at + 9 + length] << 16) | (png[at + 10 + length] << 8) | png[at + 11 + length]);
            Assert.Equal(PngWriter.Crc32(0xFFFFFFFFu, typeAndData) ^ 0xFFFFFFFFu, stored);
            at += 12 + length;
            chunks++;
        }
        Assert.Equal(3, chunks);
        // IEND has no data, so its type sits just before the last 4 CRC bytes.
        Assert.Equal("IEND", Encoding.ASCII.GetString(png, png.Length - 8, 4));
    }
}
