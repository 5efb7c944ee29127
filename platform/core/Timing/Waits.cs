namespace Platform;

/// <summary>Resumes a routine after a number of seconds of game time (follows the time scale).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes a routine after a number of seconds of real time (ignores the time scale).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A custom wait: a routine that yields one is resumed at the first frame where
/// <see cref="KeepWaiting"/> answers false. It is asked once per frame, in the routines phase.
/// </summary>
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public override bool KeepWaiting => condition();
}
