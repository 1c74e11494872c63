using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Vorn.Engine.Tests.Bundles;

/// <summary>Writes real bundle files into a temporary folder, and removes the folder when disposed.</summary>
internal sealed class BundleFiles : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("vorn-bundles-").FullName;

    /// <summary>A bundle file of an index (serialized as given) and entries.</summary>
    public string Write(string name, object index, params (string Entry, byte[] Data)[] entries)
    {
        var file = Path.Combine(Dir, name);
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
        {
            Add(zip, AssetBundle.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index));
            foreach (var (entry, data) in entries) Add(zip, entry, data);
        }
        return file;
    }

    public string WriteRaw(string name, byte[] bytes)
    {
        var file = Path.Combine(Dir, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private static void Add(ZipArchive zip, string entry, byte[] data)
    {
        using var s = zip.CreateEntry(entry).Open();
        s.Write(data);
    }

    public static byte[] Png(int width, int height, Color color)
    {
        var image = new Image(width, height);
        for (int i = 0; i < width * height; i++)
        {
            image.Pixels[i * 4] = (byte)(color.r * 255);
            image.Pixels[i * 4 + 1] = (byte)(color.g * 255);
            image.Pixels[i * 4 + 2] = (byte)(color.b * 255);
            image.Pixels[i * 4 + 3] = (byte)(color.a * 255);
        }
        return image.EncodePng();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <remarks>The bundles opened from the files are their runtime's to release.</remarks>
    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
