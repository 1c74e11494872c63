namespace Vorn.TestSupport;

/// <summary>
/// A test that writes to a file standing for a full disk: a link to /dev/full, which fails every write with "no space
/// left on device". Skipped, saying why, where there is no such device.
/// </summary>
public sealed class FullDiskFactAttribute : Xunit.FactAttribute
{
    /// <summary>The device that stands for a full disk.</summary>
    public const string Device = "/dev/full";

    public FullDiskFactAttribute()
    {
        if (!File.Exists(Device)) Skip = $"no {Device} here to stand for a full disk";
    }
}
