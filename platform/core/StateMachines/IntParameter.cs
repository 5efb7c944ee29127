namespace Platform;

/// <summary>A shared integer parameter of a state machine; behaviours hold a reference to it.</summary>
public sealed class IntParameter(string name, int value = 0)
{
    public string Name { get; } = name;

    public int Value { get; set; } = value;

    public override string ToString() => Name + "=" + Value;
}

/// <summary>A shared boolean parameter of a state machine.</summary>
public sealed class BoolParameter(string name, bool value = false)
{
    public string Name { get; } = name;

    public bool Value { get; set; } = value;

    public override string ToString() => Name + "=" + Value;
}
