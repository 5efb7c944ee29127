namespace Platform;

/// <summary>A state of a machine: the behaviours it holds, in order.</summary>
public sealed class State(string name)
{
    private readonly List<StateBehaviour> _behaviours = new();

    public string Name { get; } = name;

    public StateMachine? Machine { get; internal set; }

    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    public T Add<T>(T behaviour)
        where T : StateBehaviour
    {
        // Enabled only while this state is current.
        behaviour.State = this;
        behaviour.Enabled = false;
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => Name;
}
