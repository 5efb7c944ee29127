namespace Platform;

/// <summary>
/// A behaviour that belongs to a state of a state machine. The machine enables it while its state is
/// current and calls its state hooks: wake-up (once, right before the state is first entered),
/// begin (each entry), the per-frame step (each frame while current) and end (each exit).
/// </summary>
public abstract class StateBehaviour : Behaviour
{
    internal bool Awoken;

    public State? State { get; internal set; }

    protected internal virtual void OnStateAwake()
    {
    }

    protected internal virtual void OnStateBegin()
    {
    }

    protected internal virtual void OnStateUpdate()
    {
    }

    protected internal virtual void OnStateEnd()
    {
    }

    /// <summary>The machine steps state behaviours itself.</summary>
    protected internal override bool WantsFrame => false;
}
