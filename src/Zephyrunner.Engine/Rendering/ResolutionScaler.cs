namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// Holds the frame rate by drawing the 3D view smaller when frames run long, and larger again when there is
/// room, between half the window's size and <see cref="Ceiling"/>. On a software renderer most of a frame is
/// shading pixels and setting up triangles, and a smaller view saves both (the distance at which small shapes
/// are left out follows the view's pixels); on a GPU that keeps up it stays at the ceiling. The UI is drawn
/// at the window's own size either way. A view at half size whose frames are still long leaves out small
/// shapes sooner (<see cref="FeatureScale"/>), a step at a time, before anything else: on a loaded machine
/// the climb over the city, its most crowded view, is otherwise too slow at any size.
/// </summary>
/// <remarks>
/// Decisions follow the median of the frames since the last change (a full window of them), so a few slow
/// frames (a load's last step, a collection, the runtime recompiling a hot method) move nothing. A size that
/// proved too slow is tried again only after a wait that doubles each time it fails, so a view that sits on
/// the edge does not flicker between two sizes.
/// </remarks>
public sealed class ResolutionScaler
{
    /// <summary>The smallest share of the window's width and height the 3D view is drawn at.</summary>
    public const float Floor = 0.5f;

    /// <summary>How much the share moves in one step.</summary>
    public const float Step = 0.05f;

    /// <summary>Frames the median is taken over; after a step, the next decision waits for this many at the new size.</summary>
    public const int FramesBetweenSteps = 15;

    /// <summary>Frames in a row with room to spare before a step up.</summary>
    public const int RoomyFramesBeforeStepUp = 90;

    /// <summary>How long a size that was too slow waits, at first, before it is tried again.</summary>
    public const int FirstRetryWait = 600;

    /// <summary>Steps below half size that only leave out small shapes sooner.</summary>
    public const int DetailSteps = 4;

    /// <summary>How much larger a shape must be to be drawn, per detail step.</summary>
    public const float DetailStep = 0.5f;

    /// <summary>Frames after a scene swap whose times are its warm-up (first draws, caches), not its drawing.</summary>
    public const int FramesIgnoredAfterLoad = 30;

    private const int LongestRetryWait = 9600;

    private readonly int _ceilingLevel;
    private readonly long[] _blockedUntil;
    private readonly int[] _retryWait;
    private readonly double[] _recent = new double[FramesBetweenSteps];
    private readonly double[] _sorted = new double[FramesBetweenSteps];
    private int _level;
    private int _next;
    private int _filled;
    private int _roomy;
    private long _frame;
    private int? _loads;
    private int _sinceLoad;

    /// <param name="ceiling">The largest share (clamped between <see cref="Floor"/> and 1).</param>
    /// <param name="targetMilliseconds">The frame time to hold: the display's refresh interval, or 60 a second.</param>
    /// <param name="start">The share drawn at the start, kept between <see cref="Floor"/> and the ceiling; the ceiling when not given.</param>
    public ResolutionScaler(float ceiling, double targetMilliseconds, float? start = null)
    {
        TargetMilliseconds = targetMilliseconds > 0 && double.IsFinite(targetMilliseconds) ? targetMilliseconds : 1000.0 / 60.0;
        _ceilingLevel = (int)MathF.Round((Math.Clamp(ceiling, Floor, 1f) - Floor) / Step);
        _level = start is { } first ? Math.Clamp((int)MathF.Round((first - Floor) / Step), 0, _ceilingLevel) : _ceilingLevel;
        _blockedUntil = new long[_ceilingLevel + DetailSteps + 1];
        _retryWait = new int[_blockedUntil.Length];
        Array.Fill(_retryWait, FirstRetryWait);
    }

    public double TargetMilliseconds { get; }

    public float Ceiling => Floor + (_ceilingLevel * Step);

    /// <summary>The share of the window's width and height to draw the next frame's 3D view at.</summary>
    public float Scale => Floor + (Math.Max(_level, 0) * Step);

    /// <summary>How many times larger than usual a shape must be to be drawn: 1 unless the view is at half size and still slow.</summary>
    public float FeatureScale => 1f + (Math.Max(-_level, 0) * DetailStep);

    /// <summary>
    /// Takes one whole frame's time (presenting included); true when <see cref="Scale"/> or <see cref="FeatureScale"/> changed. Frames of a
    /// scene that is still loading should not be given: their time is the load's, not the drawing's.
    /// </summary>
    public bool Observe(double frameMilliseconds)
    {
        if (!double.IsFinite(frameMilliseconds) || frameMilliseconds < 0)
        {
            return false;
        }

        _frame++;
        _recent[_next] = frameMilliseconds;
        _next = (_next + 1) % _recent.Length;
        _filled = Math.Min(_filled + 1, _recent.Length);
        if (_filled < _recent.Length)
        {
            return false;
        }

        _recent.CopyTo(_sorted, 0);
        Array.Sort(_sorted);
        var median = _sorted[_sorted.Length / 2];

        if (median > TargetMilliseconds * 1.08)
        {
            _roomy = 0;
            if (_level == -DetailSteps)
            {
                return false;
            }

            // The size left behind was too slow: it waits before another try, longer each time.
            var left = _level + DetailSteps;
            _blockedUntil[left] = _frame + _retryWait[left];
            _retryWait[left] = Math.Min(_retryWait[left] * 2, LongestRetryWait);
            Move(-1);
            return true;
        }

        if (median > TargetMilliseconds * 0.8)
        {
            _roomy = 0;
            return false;
        }

        if (++_roomy < RoomyFramesBeforeStepUp || _level == _ceilingLevel || _frame < _blockedUntil[_level + DetailSteps + 1])
        {
            return false;
        }

        Move(+1);
        return true;
    }

    /// <summary>
    /// As <see cref="Observe"/>, for a frame of a world that counts its scene loads: frames while a load is
    /// pending and the first <see cref="FramesIgnoredAfterLoad"/> after one are left out. A time that is not a
    /// number (a frame held back by the desktop, the first one) is left out too but counts as a frame.
    /// </summary>
    public bool ObserveAfterLoads(double frameMilliseconds, int loadCount, bool loadPending)
    {
        if (_loads is null)
        {
            _loads = loadCount;
        }

        if (loadPending || loadCount != _loads)
        {
            _loads = loadCount;
            _sinceLoad = 0;
            return false;
        }

        return ++_sinceLoad > FramesIgnoredAfterLoad && Observe(frameMilliseconds);
    }

    private void Move(int by)
    {
        _level += by;
        _filled = 0;
        _roomy = 0;
    }
}
