namespace Vorn.TestSupport;

/// <summary>A test that sends POSIX signals to a process; skipped, saying why, where there are none (Windows).</summary>
public sealed class PosixFactAttribute : Xunit.FactAttribute
{
    public PosixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = PosixTheoryAttribute.NoSignals;
    }
}
