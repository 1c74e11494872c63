namespace Vorn.DemoServer.Tests;

/// <summary>A clock the test sets: the server's idea of today.</summary>
public sealed class ManualTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
