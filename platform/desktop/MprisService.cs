using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>
/// The app on the session bus as an MPRIS media player, so the desktop's media controls (a panel's
/// player, headset buttons, playerctl) show and drive it. Calls arrive on the bus's thread and go
/// to the main thread through <see cref="MediaControls"/>; changes of the published state go out
/// as PropertiesChanged and Seeked signals.
/// </summary>
public sealed class MprisService : IDisposable
{
    /// <summary>How long start-up waits for the bus before going on without it.</summary>
    public static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(3);

    /// <summary>How long leaving the bus waits for the answers of calls already carried out.</summary>
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(1);

    private readonly DBusConnection _connection;
    private readonly MediaControls _controls;
    private readonly MprisIdentity _identity;
    private readonly Action<MediaState, MediaState> _onChanged;
    private readonly Action<long> _onSeeked;
    private readonly MprisObject _object;
    private volatile bool _disposed;

    private MprisService(DBusConnection connection, MediaControls controls, MprisIdentity identity)
    {
        _connection = connection;
        _controls = controls;
        _identity = identity;
        _onChanged = EmitChanged;
        _onSeeked = EmitSeeked;
        _object = new MprisObject(controls, identity);
    }

    /// <summary>The name the app holds on the bus: the identity's, or one for this instance when another copy holds that.</summary>
    public string BusName { get; private set; } = "";

    /// <summary>
    /// Puts the app on the session bus at <paramref name="address"/> (by default the session's,
    /// from DBUS_SESSION_BUS_ADDRESS). Without a bus, or when it does not answer within
    /// <see cref="ConnectLimit"/>, it writes one info line and returns null; the app goes on.
    /// </summary>
    public static MprisService? Start(MediaControls controls, MprisIdentity identity, string? address = null)
    {
        var noService = identity.Identity + " is not offered to the desktop's media controls";
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("No session bus (DBUS_SESSION_BUS_ADDRESS is not set): " + noService);
            return null;
        }

        var service = new MprisService(new DBusConnection(address), controls, identity);
        try
        {
            var connecting = service.ConnectAsync();
            if (!connecting.Wait(ConnectLimit))
            {
                throw new TimeoutException("no answer within " + ConnectLimit.TotalSeconds + " s");
            }
        }
        catch (Exception e)
        {
            service.Dispose();
            var reason = e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message;
            Log.Info("The session bus could not be reached (" + reason + "): " + noService);
            return null;
        }

        controls.Changed += service._onChanged;
        controls.Seeked += service._onSeeked;
        Log.Info("Media controls: " + identity.Identity + " is on the session bus as " + service.BusName);
        return service;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _controls.Changed -= _onChanged;
        _controls.Seeked -= _onSeeked;
        _object.WaitForAnswers(AnswerLimit);
        _connection.Dispose();
    }

    private async Task ConnectAsync()
    {
        await _connection.ConnectAsync().ConfigureAwait(false);
        _connection.AddMethodHandler(_object);

        // A second copy of the app (another data folder) takes a name of its own, as MPRIS asks.
        var name = _identity.BusName;
        if (!await _connection.TryRequestNameAsync(name, RequestNameOptions.None).ConfigureAwait(false))
        {
            name = _identity.BusName + ".instance" + Environment.ProcessId;
            await _connection.RequestNameAsync(name, RequestNameOptions.None).ConfigureAwait(false);
        }

        BusName = name;
        _ = WatchForLoss();
    }

    private async Task WatchForLoss()
    {
        var reason = await _connection.DisconnectedAsync().ConfigureAwait(false);
        if (!_disposed)
        {
            _controls.Report("The session bus went away (" + (reason?.Message ?? "closed") + "): " + _identity.Identity + " is no longer offered to the desktop's media controls");
        }
    }

    /// <summary>On the main thread, when the published state changed: PropertiesChanged with the player's properties that did.</summary>
    private void EmitChanged(MediaState before, MediaState now)
    {
        var names = MprisProperties.ChangedNames(before, now);
        if (names.Count == 0)
        {
            return;
        }

        var changed = new Dictionary<string, VariantValue>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            MprisProperties.TryGetPlayer(name, now, _controls.PositionMicros, out var value);
            changed.Add(name, value);
        }

        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, MprisObject.ObjectPath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as");
        writer.WriteString(MprisProperties.PlayerInterface);
        writer.WriteDictionary(changed);
        writer.WriteArray(System.Array.Empty<string>());
        _connection.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>On the main thread, when the place in the song jumped: Seeked with the new place in µs.</summary>
    private void EmitSeeked(long positionMicros)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, MprisObject.ObjectPath, MprisProperties.PlayerInterface, "Seeked", "x");
        writer.WriteInt64(positionMicros);
        _connection.TrySendMessage(writer.CreateMessage());
    }
}
