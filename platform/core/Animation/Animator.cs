namespace Platform;

/// <summary>Named integer parameters that the drawing code of a figure reads.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);

    /// <summary>Raised after every set, changed or not: (animator, parameter, value).</summary>
    public event Action<Animator, string, int>? IntegerSet;

    public int GetInteger(string parameter) => _integers.TryGetValue(parameter, out var value) ? value : 0;

    public void SetInteger(string parameter, int value)
    {
        _integers[parameter] = value;
        IntegerSet?.Invoke(this, parameter, value);
    }
}
