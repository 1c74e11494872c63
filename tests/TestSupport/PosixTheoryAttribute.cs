namespace Vorn.TestSupport;

/// <summary>A table of cases that send POSIX signals to a process; skipped, saying why, where there are none (Windows).</summary>
public sealed class PosixTheoryAttribute : Xunit.TheoryAttribute
{
    internal const string NoSignals = "Windows has no POSIX signals to send to another process";

    public PosixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = NoSignals;
    }
}
