/// <summary>A signal of the hub; its identity is its class.</summary>
public interface ISignal
{
    /// <summary>The signal's text identity: the full name of its class.</summary>
    string Hash { get; }
}
