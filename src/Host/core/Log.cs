using System.Globalization;
using System.Text;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The host's logger: forwards text unchanged to the engine's log at info, warning or error level behind one switch,
/// builds wall-clock stamps, and draws debug lines and point markers. Main thread only.
/// </summary>
public static class Log
{
    /// <summary>When false, the text operations write nothing. Drawing and <see cref="GetTime()"/> ignore it. Default true; kept by the host context.</summary>
    public static bool Enable
    {
        get => HostContext.Current.LogEnabled;
        set => HostContext.Current.LogEnabled = value;
    }

    /// <summary>Half the side of the marker drawn by <see cref="DrawPoint(Vector3)"/>, in world units.</summary>
    private const float DefaultRadius = 0.005f;

    public static void LogInfo(string content)
    {
        if (Enable) EngineLog.Info(content);
    }

    /// <summary>Info entry with <paramref name="content"/> formatted with <paramref name="args"/>; a mismatched format raises <see cref="FormatException"/>.</summary>
    public static void LogInfo(string content, params object[] args)
    {
        if (Enable) EngineLog.Info(Format(content, args));
    }

    public static void LogInfo(object contentObj)
    {
        if (Enable) EngineLog.Info(Text(contentObj));
    }

    /// <summary>Warning entry with <paramref name="content"/> formatted with <paramref name="args"/>; finished texts pass no arguments and still go through formatting.</summary>
    public static void LogWarn(string content, params object[] args)
    {
        if (Enable) EngineLog.Warning(Format(content, args));
    }

    public static void LogWarn(object contentObj)
    {
        if (Enable) EngineLog.Warning(Text(contentObj));
    }

    public static void LogError(string content)
    {
        if (Enable) EngineLog.Error(content);
    }

    public static void LogError(object contentObj)
    {
        if (Enable) EngineLog.Error(Text(contentObj));
    }

    /// <summary>Two error entries: first <paramref name="content"/>, then <paramref name="stack"/>.</summary>
    public static void LogException(string content, string stack)
    {
        if (!Enable) return;
        EngineLog.Error(content);
        EngineLog.Error(stack);
    }

    public static void LogException(object contentObj)
    {
        if (Enable) EngineLog.Error(Text(contentObj));
    }

    /// <summary>The local date and time as "year/month/day  hh:mm:ss": no leading zeros in the date, two digits each in the time.</summary>
    public static string GetTime() => GetTime(DateTime.Now);

    internal static string GetTime(DateTime time)
    {
        var text = new StringBuilder(20);
        text.Append(time.Year).Append('/').Append(time.Month).Append('/').Append(time.Day).Append("  ");
        TwoDigits(text, time.Hour).Append(':');
        TwoDigits(text, time.Minute).Append(':');
        TwoDigits(text, time.Second);
        return text.ToString();
    }

    /// <summary>A debug line from <paramref name="start"/> to <paramref name="end"/> in the engine's default colour, for one frame.</summary>
    public static void DrawLine(Vector3 start, Vector3 end) => DebugDraw.Line(start, end);

    public static void DrawLine(Vector3 start, Vector3 end, Color color) => DebugDraw.Line(start, end, color, 0f);

    /// <summary>A debug line kept for <paramref name="duration"/> seconds of real time (0: one frame; finite, 0 or more).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration) => DebugDraw.Line(start, end, color, duration);

    /// <summary>A magenta square marker of half side 0.005 around <paramref name="target"/>.</summary>
    public static void DrawPoint(Vector3 target) => DrawPoint(target, DefaultRadius, Color.magenta);

    public static void DrawPoint(Vector3 target, float radius) => DrawPoint(target, radius, Color.magenta);

    /// <summary>A square of half side <paramref name="radius"/> around the target's x and y, drawn at z = 0 (the target's z is not used).</summary>
    public static void DrawPoint(Vector3 target, float radius, Color color)
    {
        float x = target.x, y = target.y, r = radius;
        DrawLine(new Vector3(x - r, y - r, 0), new Vector3(x + r, y - r, 0), color);
        DrawLine(new Vector3(x + r, y - r, 0), new Vector3(x + r, y + r, 0), color);
        DrawLine(new Vector3(x + r, y + r, 0), new Vector3(x - r, y + r, 0), color);
        DrawLine(new Vector3(x - r, y + r, 0), new Vector3(x - r, y - r, 0), color);
    }

    private static StringBuilder TwoDigits(StringBuilder text, int value)
    {
        if (value < 10) text.Append('0');
        return text.Append(value);
    }

    private static string Format(string content, object[] args) => string.Format(CultureInfo.InvariantCulture, content, args);

    private static string Text(object contentObj)
    {
        ArgumentNullException.ThrowIfNull(contentObj);
        return contentObj.ToString() ?? "";
    }
}
