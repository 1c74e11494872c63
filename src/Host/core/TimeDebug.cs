using System.Diagnostics;
using Vorn.Engine;

namespace Test;

/// <summary>
/// Named stopwatch probes: <see cref="DebugUseTime"/> with true starts the measurement of a tag, with false finishes it
/// and writes the elapsed whole milliseconds to the engine's log. Main thread only.
/// </summary>
public class TimeDebug
{
    /// <summary>Set by the first <see cref="DebugUseTime"/> call, which also empties <see cref="cacheTime"/>.</summary>
    public static bool isInit;

    /// <summary>The running measurements, one stopwatch per tag.</summary>
    public static Dictionary<string, Stopwatch> cacheTime = new();

    /// <summary>
    /// Starts (<paramref name="isStart"/> true) or finishes the measurement named <paramref name="tag"/>.
    /// Starting a running tag or finishing an unknown one raises <see cref="InvalidOperationException"/> and changes nothing.
    /// Finishing logs "CodeWatchTime: {tag} use:{milliseconds}" at info level, whatever the host logger's switch.
    /// </summary>
    public static void DebugUseTime(string tag, bool isStart)
    {
        if (!isInit)
        {
            isInit = true;
            cacheTime.Clear();
        }
        if (isStart)
        {
            if (cacheTime.ContainsKey(tag)) throw new InvalidOperationException("start 缓存中有同名tag:" + tag);
            cacheTime[tag] = Stopwatch.StartNew();
        }
        else
        {
            if (!cacheTime.TryGetValue(tag, out var watch)) throw new InvalidOperationException("finish 缓存中没有同名tag:" + tag);
            watch.Stop();
            EngineLog.Info(string.Format("CodeWatchTime: {0} use:{1}", tag, watch.ElapsedMilliseconds));
            cacheTime.Remove(tag);
        }
    }
}
