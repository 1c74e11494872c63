namespace Vorn.DemoServer.Tests;

/// <summary>A test that sends POSIX signals to a process; skipped, saying why, where there are none (Windows).</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Windows has no POSIX signals to send to another process";
    }
}
