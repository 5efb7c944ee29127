using System.Diagnostics.CodeAnalysis;
using Platform;

/// <summary>The registered signals: one shared instance per signal class, kept for the life of the process.</summary>
public class SignalHub
{
    /// <summary>Signal class to instance; entries are only added, and walked in the order of adding.</summary>
    private readonly OrderedDictionary<Type, ISignal> signals = new();

    public SType Get<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] SType>()
        where SType : ISignal, new()
    {
        if (signals.TryGetValue(typeof(SType), out var signal))
        {
            return (SType)signal;
        }

        return (SType)Bind(typeof(SType));
    }

    public void AddListenerToHash(string signalHash, Action handler)
    {
        if (GetSignalByHash(signalHash) is ASignal signal)
        {
            signal.AddListener(handler);
        }
    }

    public void RemoveListenerFromHash(string signalHash, Action handler)
    {
        if (GetSignalByHash(signalHash) is ASignal signal)
        {
            signal.RemoveListener(handler);
        }
    }

    private ISignal Bind([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type signalType)
    {
        if (signals.TryGetValue(signalType, out var existing))
        {
            Log.Error(string.Format("Signal already registered for type {0}", signalType.ToString()));
            return existing;
        }

        var signal = (ISignal)Activator.CreateInstance(signalType)!;
        signals.Add(signalType, signal);
        return signal;
    }

    private ISignal Bind<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>()
        where T : ISignal, new() => Bind(typeof(T));

    private ISignal? GetSignalByHash(string signalHash)
    {
        foreach (var pair in signals)
        {
            if (pair.Value.Hash == signalHash)
            {
                return pair.Value;
            }
        }

        return null;
    }
}
