using System.Diagnostics.CodeAnalysis;

/// <summary>The process's one signal hub.</summary>
public static class Signals
{
    private static SignalHub hub = new();

    public static SType Get<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] SType>()
        where SType : ISignal, new() => hub.Get<SType>();

    public static void AddListenerToHash(string signalHash, Action handler) => hub.AddListenerToHash(signalHash, handler);

    public static void RemoveListenerFromHash(string signalHash, Action handler) => hub.RemoveListenerFromHash(signalHash, handler);

    /// <summary>Starts over with an empty hub, as a new process has: every signal and listener so far is forgotten.</summary>
    public static void Reset() => hub = new SignalHub();
}
