namespace Zephyrunner.Engine.Timing;

/// <summary>
/// The clocks one frame sees. Game time advances by the frame step times <see cref="TimeScale"/> and stands
/// still at scale 0; real time always advances. A frame step is clamped to <see cref="MaxFrameStep"/> so a
/// stall (a debugger, a slow disk) never turns into a burst of physics steps.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame step the game ever sees, in seconds.</summary>
    public const float MaxFrameStep = 1f / 3f;

    private float _timeScale = 1f;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private bool _inFixedStep;

    /// <summary>Game seconds since start-up; stands still while the time scale is 0.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Real seconds since start-up, whatever the time scale.</summary>
    public double RealTimeAsDouble { get; private set; }

    public float RealTimeSinceStartup => (float)RealTimeAsDouble;

    /// <summary>Game time of the current physics step (advances in whole steps).</summary>
    public double FixedTime { get; private set; }

    /// <summary>Scaled step of this frame; inside a physics step, the physics step.</summary>
    public float DeltaTime => _inFixedStep ? FixedStep : _deltaTime;

    /// <summary>Unscaled step of this frame, clamped like the scaled one.</summary>
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    public float FixedDeltaTime => FixedStep;

    /// <summary>Number of frames completed before this one.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while fixed-step callbacks and the physics step run.</summary>
    public bool InFixedStep => _inFixedStep;

    /// <summary>Multiplier of game time; 0 pauses game time, delayed calls and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(float rawStep)
    {
        if (!float.IsFinite(rawStep) || rawStep < 0f)
        {
            rawStep = 0f;
        }

        RealTimeAsDouble += rawStep;
        _unscaledDeltaTime = Math.Min(rawStep, MaxFrameStep);
        _deltaTime = _unscaledDeltaTime * _timeScale;
        TimeAsDouble += _deltaTime;
        FixedAccumulator += _deltaTime;
    }

    /// <summary>A frame the world does not run: real time moves, game time and its steps stand still.</summary>
    internal void BeginHeldFrame(float rawStep)
    {
        if (!float.IsFinite(rawStep) || rawStep < 0f)
        {
            rawStep = 0f;
        }

        RealTimeAsDouble += rawStep;
        _unscaledDeltaTime = Math.Min(rawStep, MaxFrameStep);
        _deltaTime = 0f;
    }

    internal void EnterFixedStep()
    {
        _inFixedStep = true;
        FixedTime += FixedStep;
    }

    internal void LeaveFixedStep() => _inFixedStep = false;

    internal void EndFrame() => FrameCount++;
}
