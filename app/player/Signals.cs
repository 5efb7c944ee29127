/// <summary>The process's one signal hub.</summary>
public static class Signals
{
    private static readonly SignalHub hub = new();

    public static SType Get<SType>()
        where SType : ISignal, new() => hub.Get<SType>();

    public static void AddListenerToHash(string signalHash, Action handler) => hub.AddListenerToHash(signalHash, handler);

    public static void RemoveListenerFromHash(string signalHash, Action handler) => hub.RemoveListenerFromHash(signalHash, handler);
}
