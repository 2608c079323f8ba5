namespace Zephyrunner.Engine.Timing;

/// <summary>
/// The wall clock as the game reads it (local date and time). Nothing reads <see cref="DateTime.Now"/>
/// directly, so a test can move the day forward or set the clock back.
/// </summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's local clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = start;

    public void Advance(TimeSpan by) => Now += by;
}
