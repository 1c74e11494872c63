using vorn.framework;

namespace zarn;

/// <summary>
/// The game's own clock record for the scripts: a pause switch, a logical frame step with a time scale, and a stored
/// target frame rate with its period. It reads no engine clock and schedules nothing; the Lua VM manager skips its
/// tick while <see cref="pause"/> is set. Main thread only.
/// </summary>
public class TimeManager
{
    /// <summary>When true the Lua VM manager skips its per-frame work. Default false.</summary>
    public bool pause;

    private float _targetFrameRate;
    private float _perFrameTime;
    private float m_deltaTime;
    private float _timeUpdateDelaTime;
    private float _timeSpeed;
    private float _timePause;
    private float _timeScale;

    /// <summary>Frame rate 60, step 0.033 s, speed, pause value and scale 1; <see cref="perFrameTime"/> and <see cref="DeltaTime"/> stay 0 until set.</summary>
    public TimeManager()
    {
        pause = false;
        _targetFrameRate = 60f;
        _timeUpdateDelaTime = 0.033f;
        _timeSpeed = 1f;
        _timePause = 1f;
        _timeScale = 1f;
    }

    /// <summary>The shared instance, initialised: the current host context's clock.</summary>
    public static TimeManager Inst => HostContext.Current.Clock;

    /// <summary>Resets speed and scale to 1 and the scaled step to the unscaled one; the rest is kept.</summary>
    public void Init()
    {
        _timeSpeed = 1f;
        _timeScale = 1f;
        m_deltaTime = _timeUpdateDelaTime;
    }

    /// <summary>Stored frames per second (default 60); assigning it sets <see cref="perFrameTime"/> to 1 / value (0 gives infinity). It does not change the engine's frame rate.</summary>
    public float targetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            _perFrameTime = 1f / value;
        }
    }

    /// <summary>Seconds per frame at <see cref="targetFrameRate"/>; 0 until that is first assigned.</summary>
    public float perFrameTime => _perFrameTime;

    /// <summary>Unscaled frame step in seconds (default 0.033); assigning it sets <see cref="DeltaTime"/> to value × <see cref="TimeScale"/>.</summary>
    public float TimeUpdateDelaTime
    {
        get => _timeUpdateDelaTime;
        set
        {
            m_deltaTime = _timeScale * value;
            _timeUpdateDelaTime = value;
        }
    }

    /// <summary>A value kept for the scripts (default 1); used in no computation.</summary>
    public float TimeSpeed { get => _timeSpeed; set => _timeSpeed = value; }

    /// <summary>A value kept for the scripts (default 1), independent of <see cref="pause"/>; nothing in the host reads it.</summary>
    public float TimePause { get => _timePause; set => _timePause = value; }

    /// <summary>Multiplier of the step (default 1); assigning it sets <see cref="DeltaTime"/> to <see cref="TimeUpdateDelaTime"/> × value.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            m_deltaTime = _timeUpdateDelaTime * value;
        }
    }

    /// <summary>The scaled step in seconds.</summary>
    public float DeltaTime => m_deltaTime;

    /// <summary>The unscaled step in seconds, the same as <see cref="TimeUpdateDelaTime"/>.</summary>
    public float UnScaleDeltaTime => _timeUpdateDelaTime;
}
