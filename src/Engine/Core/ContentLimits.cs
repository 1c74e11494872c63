using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// How much the engine takes in from outside: bundle files and their entries, manifests, HTTP responses and local
/// files. Going past a limit is an error naming the file or address and the limit, raised before the data are kept
/// (and before a declared size is allocated). The runtime's instance is <see cref="GameRuntime.Limits"/>; work started
/// on another thread keeps the instance it started with. Immutable: set the values with an initializer.
/// </summary>
public sealed class ContentLimits
{
    private const long KiB = 1024, MiB = 1024 * KiB, GiB = 1024 * MiB;

    /// <summary>Bytes of a bundle file, read whole into memory when it is opened. Default 1 GiB.</summary>
    public long BundleFileSize { get; init => field = Positive(value, Array.MaxLength); } = GiB;

    /// <summary>
    /// Bytes of one bundle entry once inflated. An entry declaring more is refused before anything is allocated; the
    /// bytes are counted as they are inflated and reading stops at the declared size, so a wrong declaration never
    /// inflates past the limits either. Default 256 MiB.
    /// </summary>
    public long BundleEntrySize { get; init => field = Positive(value, Array.MaxLength); } = 256 * MiB;

    /// <summary>
    /// How many times its compressed size an entry may inflate to, and how many times the file's size all the entries
    /// of a bundle may declare together. Up to <see cref="RatioFreeSize"/> inflated bytes are never held to it, so
    /// small very repetitive entries (blank text, empty tables) still read. Default 100.
    /// </summary>
    public int InflationRatio { get; init => field = (int)Positive(value, int.MaxValue); } = 100;

    /// <summary>Inflated bytes an entry, or a whole bundle, may always reach whatever the ratio: 1 MiB.</summary>
    public const long RatioFreeSize = MiB;

    /// <summary>Bytes of a bundle's index entry. Default 16 MiB.</summary>
    public long BundleIndexSize { get; init => field = Positive(value, Array.MaxLength); } = 16 * MiB;

    /// <summary>Bytes of a manifest document. Default 16 MiB.</summary>
    public long ManifestSize { get; init => field = Positive(value, Array.MaxLength); } = 16 * MiB;

    /// <summary>Bundles a manifest may list. Default 100,000.</summary>
    public int BundleCount { get; init => field = (int)Positive(value, int.MaxValue); } = 100_000;

    /// <summary>Direct dependencies one bundle may list, in a manifest or in its own index. Default 10,000.</summary>
    public int DependencyCount { get; init => field = (int)Positive(value, int.MaxValue); } = 10_000;

    /// <summary>
    /// Bytes of an HTTP response body. A larger one, declared or counted as it arrives, fails the exchange as a network
    /// error. Default 32 MiB.
    /// </summary>
    public long HttpResponseSize { get; init => field = Positive(value, Array.MaxLength); } = 32 * MiB;

    /// <summary>Bytes of a local file read through a web request (a "file:" address or a plain path). Default 64 MiB.</summary>
    public long LocalFileSize { get; init => field = Positive(value, Array.MaxLength); } = 64 * MiB;

    private static long Positive(long value, long most) =>
        value is > 0 && value <= most ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"a content limit is from 1 to {most}");

    /// <summary>A byte count for messages: "32 MiB" when it is a whole number of its largest unit, else exact ("100,000 bytes").</summary>
    internal static string Bytes(long count)
    {
        var (unit, size) = count >= GiB ? ("GiB", GiB) : count >= MiB ? ("MiB", MiB) : ("KiB", KiB);
        if (count >= size && count % size == 0) return $"{count / size} {unit}";
        return string.Create(CultureInfo.InvariantCulture, $"{count:N0} bytes");
    }
}
