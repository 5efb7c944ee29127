namespace Platform;

/// <summary>A transition to a state; taking it makes that state current.</summary>
public sealed class StateLink(State? target = null)
{
    public State? Target { get; set; } = target;

    /// <summary>Moves the target's machine to the target state; a link without a target does nothing.</summary>
    public void Transition() => Target?.Machine?.Transition(Target);
}
