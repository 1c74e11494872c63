namespace Vorn.Host.Tests.Gamedata;

/// <summary>A test that needs mono's classic serializer; skipped, with the reason, where mono is not installed.</summary>
public sealed class MonoFactAttribute : FactAttribute
{
    public MonoFactAttribute()
    {
        if (MonoTool.Missing is { } why) Skip = why;
    }
}
