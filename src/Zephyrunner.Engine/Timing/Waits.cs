namespace Zephyrunner.Engine.Timing;

/// <summary>
/// What a routine may yield besides null (the next frame). Wait objects hold only their length, so one
/// instance can be yielded again and again; the routine records when it started waiting.
/// </summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of game seconds; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first routine pass in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the first routine pass in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A wait whose end the subclass decides (a download, say); polled once a frame.</summary>
public abstract class CustomWait : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
