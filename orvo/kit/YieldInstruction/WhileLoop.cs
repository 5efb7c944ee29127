using Platform;

namespace Orvo.YieldInstruction;

/// <summary>
/// A wait of <c>duration</c> seconds of game time that reports its progress, 0 and rising but
/// always below 1, to <c>action</c> each frame it is asked. One instance serves one wait: its
/// progress is never reset.
/// </summary>
public class WhileLoop : WaitInstruction
{
    private readonly float duration;
    private readonly Action<float>? action;
    private float t;

    public WhileLoop(float duration, Action<float>? action)
    {
        this.duration = duration;
        this.action = action;
    }

    public bool keepWaiting
    {
        get
        {
            action?.Invoke(t);

            // Durations of a millisecond or less count as one, so a zero one still ends.
            t += Time.FrameTime / Math.Clamp(duration, 0.001f, float.MaxValue);
            return t < 1;
        }
    }

    public override bool KeepWaiting => keepWaiting;
}
