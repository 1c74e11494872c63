using System.Diagnostics;
using Vorn.Engine;
using vorn.framework;

namespace Test;

/// <summary>
/// Named stopwatch probes: <see cref="DebugUseTime"/> with true starts the measurement of a tag, with false finishes it
/// and writes the elapsed whole milliseconds to the engine's log. Main thread only.
/// </summary>
public class TimeDebug
{
    /// <summary>Set by the first <see cref="DebugUseTime"/> call, which also empties <see cref="cacheTime"/>. Kept by the host context.</summary>
    public static bool isInit
    {
        get => HostContext.Current.ProbesStarted;
        set => HostContext.Current.ProbesStarted = value;
    }

    /// <summary>The running measurements, one stopwatch per tag. Kept by the host context.</summary>
    public static Dictionary<string, Stopwatch> cacheTime
    {
        get => HostContext.Current.Probes;
        set => HostContext.Current.Probes = value;
    }

    /// <summary>
    /// Starts (<paramref name="isStart"/> true) or finishes the measurement named <paramref name="tag"/>.
    /// Starting a running tag or finishing an unknown one raises <see cref="InvalidOperationException"/> and changes nothing.
    /// Finishing logs "CodeWatchTime: {tag} use:{milliseconds}" at info level, whatever the host logger's switch.
    /// </summary>
    public static void DebugUseTime(string tag, bool isStart)
    {
        var host = HostContext.Current;
        if (!host.ProbesStarted)
        {
            host.ProbesStarted = true;
            host.Probes.Clear();
        }
        var probes = host.Probes;
        if (isStart)
        {
            if (probes.ContainsKey(tag)) throw new InvalidOperationException("start 缓存中有同名tag:" + tag);
            probes[tag] = Stopwatch.StartNew();
        }
        else
        {
            if (!probes.TryGetValue(tag, out var watch)) throw new InvalidOperationException("finish 缓存中没有同名tag:" + tag);
            watch.Stop();
            EngineLog.Info(string.Format("CodeWatchTime: {0} use:{1}", tag, watch.ElapsedMilliseconds));
            probes.Remove(tag);
        }
    }
}
