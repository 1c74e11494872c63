namespace DovFramework.Tools;

/// <summary>The current UTC time since the Unix epoch, and millisecond conversion constants.</summary>
[Vorn.LuaBinding.Exports.LuaExport]
public class LocalTime
{
    public const long Millisecond_To_Day = 86400000;
    public const long Millisecond_To_Hour = 3600000;
    public const long Millisecond_To_Minute = 60000;
    public const long Millisecond_To_Second = 1000;

    /// <summary>Ticks of 100 ns from 1 January of year 1 (UTC) to the Unix epoch, despite the name.</summary>
    public const long Millisecond_Start = 621355968000000000;

    /// <summary>Whole milliseconds since the Unix epoch, UTC.</summary>
    public static long CurUtcMillisecond => MillisecondsAt(DateTime.UtcNow.Ticks);

    /// <summary>Whole seconds since the Unix epoch, UTC.</summary>
    public static long CurUtcSecond => SecondsAt(DateTime.UtcNow.Ticks);

    /// <summary>Whole milliseconds since the epoch at <paramref name="ticks"/> (100 ns units since year 1).</summary>
    internal static long MillisecondsAt(long ticks) => (ticks - Millisecond_Start) / 10000;

    internal static long SecondsAt(long ticks) => (ticks - Millisecond_Start) / 10000000;
}
