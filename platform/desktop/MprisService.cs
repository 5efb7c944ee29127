using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>
/// The app on the session bus as an MPRIS media player, so the desktop's media controls (a panel's
/// player, headset buttons, playerctl) show and drive it. Calls arrive on the bus's thread and go
/// to the main thread through <see cref="MediaControls"/>; changes of the published state go out
/// as PropertiesChanged and Seeked signals.
/// <para>
/// The bus is joined from a task of its own, so a bus that is slow or never answers holds up no
/// frame; one that goes away is joined again when it is back, trying at growing intervals of at
/// most <see cref="LastRetry"/>. The log says once that the app is off the bus and once that it is
/// on it again, however many tries lie between.
/// </para>
/// </summary>
public sealed class MprisService : IDisposable
{
    /// <summary>How long one try waits for the bus to take the app on before it gives up.</summary>
    public static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(3);

    public static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);

    public static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(2);

    /// <summary>How long leaving the bus waits for the answers of calls already carried out, and then for the joining task to end.</summary>
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(1);

    private readonly string _address;
    private readonly MediaControls _controls;
    private readonly MprisIdentity _identity;
    private readonly Action<MediaState, MediaState> _onChanged;
    private readonly Action<long> _onSeeked;
    private readonly CancellationTokenSource _stop = new();
    private Task _staying = Task.CompletedTask;
    private volatile Joined? _joined;
    private bool _disposed;

    private MprisService(string address, MediaControls controls, MprisIdentity identity)
    {
        _address = address;
        _controls = controls;
        _identity = identity;
        _onChanged = EmitChanged;
        _onSeeked = EmitSeeked;
    }

    /// <summary>What a Windows or macOS user is told once in the log: the media keys and the desktop's player controls are Linux's for now.</summary>
    public static string NotHereMessage =>
        "The media controls (the keyboard's media keys, the desktop's player controls) are not there yet on "
        + (OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "this system") + "; the app's own keys work in its window";

    /// <summary>The name the app holds on the bus now, or empty while it is not on it.</summary>
    public string BusName => _joined?.Object.Identity.BusName ?? "";

    /// <summary>
    /// Puts the app on the session bus at <paramref name="address"/> (by default the session's,
    /// from DBUS_SESSION_BUS_ADDRESS) and keeps it there, without waiting for the bus. Without a
    /// bus address, or off Linux, it writes one info line and returns null; the app goes on.
    /// </summary>
    public static MprisService? Start(MediaControls controls, MprisIdentity identity, string? address = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            Log.Info(NotHereMessage);
            return null;
        }

        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("No session bus (DBUS_SESSION_BUS_ADDRESS is not set): " + NotOffered(identity));
            return null;
        }

        var service = new MprisService(address, controls, identity);
        controls.Changed += service._onChanged;
        controls.Seeked += service._onSeeked;
        service._staying = Task.Run(service.StayOnBusAsync);
        return service;
    }

    /// <summary>Leaves the bus (main thread), once the answers of calls already carried out, a Quit's among them, have gone out.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _controls.Changed -= _onChanged;
        _controls.Seeked -= _onSeeked;
        _joined?.Object.WaitForAnswers(AnswerLimit);
        _stop.Cancel();
        _staying.Wait(AnswerLimit);
        _stop.Dispose();
    }

    private static string NotOffered(MprisIdentity identity) => identity.Identity + " is not offered to the desktop's media controls";

    private async Task StayOnBusAsync()
    {
        var retry = FirstRetry;
        var wanted = _identity;
        var everOn = false;

        // Whether the log already says the app is off the bus: later failed tries add nothing.
        var saidOff = false;
        while (!_stop.IsCancellationRequested)
        {
            var connection = new DBusConnection(_address);
            try
            {
                var join = JoinAsync(connection, wanted);

                // A try given up on ends when its connection is disposed; how it failed then says nothing new.
                _ = join.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                var joined = await join.WaitAsync(ConnectLimit, _stop.Token).ConfigureAwait(false);

                // A later join asks for the same names, so a panel keeps finding each copy where it was.
                wanted = joined.Object.Identity;
                _joined = joined;
                _controls.Report("Media controls: " + wanted.Identity + " is on the session bus " + (everOn ? "again " : "") + "as " + wanted.BusName);
                everOn = true;
                saidOff = false;
                retry = FirstRetry;

                var reason = await connection.DisconnectedAsync().WaitAsync(_stop.Token).ConfigureAwait(false);
                _joined = null;
                _controls.Report("The session bus went away (" + (reason?.Message ?? "closed") + "): " + NotOffered(wanted) + " until it is back");
                saidOff = true;
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (!saidOff)
                {
                    var why = e is TimeoutException ? "no answer within " + ConnectLimit.TotalSeconds + " s" : e.GetBaseException().Message;
                    _controls.Report("The session bus could not be reached (" + why + "): " + NotOffered(wanted) + " until it can be");
                    saidOff = true;
                }
            }
            finally
            {
                _joined = null;
                connection.Dispose();
            }

            try
            {
                await Task.Delay(retry, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
        }
    }

    /// <summary>Connects, serves the player object and takes <paramref name="wanted"/>'s bus name, or one of its own when another copy holds that.</summary>
    private async Task<Joined> JoinAsync(DBusConnection connection, MprisIdentity wanted)
    {
        await connection.ConnectAsync().ConfigureAwait(false);

        // The object is served before the name is taken, so a client that sees the name can call at once.
        var player = new MprisObject(_controls, wanted);
        connection.AddMethodHandler(player);
        if (!await connection.TryRequestNameAsync(wanted.BusName, RequestNameOptions.None).ConfigureAwait(false))
        {
            if (wanted != _identity)
            {
                throw new InvalidOperationException(wanted.BusName + " is taken");
            }

            player.Identity = _identity.ForAnotherCopy(Environment.ProcessId);
            await connection.RequestNameAsync(player.Identity.BusName, RequestNameOptions.None).ConfigureAwait(false);
        }

        return new Joined(connection, player);
    }

    /// <summary>On the main thread, when the published state changed: PropertiesChanged with the player's properties that did.</summary>
    private void EmitChanged(MediaState before, MediaState now)
    {
        if (_joined is not { } joined)
        {
            return;
        }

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

        try
        {
            using var writer = joined.Connection.GetMessageWriter();
            writer.WriteSignalHeader(null, MprisObject.ObjectPath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as");
            writer.WriteString(MprisProperties.PlayerInterface);
            writer.WriteDictionary(changed);
            writer.WriteArray(System.Array.Empty<string>());
            joined.Connection.TrySendMessage(writer.CreateMessage());
        }
        catch (ObjectDisposedException)
        {
            // The bus went away since the check; the joining task says so.
        }
    }

    /// <summary>On the main thread, when the place in the song jumped: Seeked with the new place in µs.</summary>
    private void EmitSeeked(long positionMicros)
    {
        if (_joined is not { } joined)
        {
            return;
        }

        try
        {
            using var writer = joined.Connection.GetMessageWriter();
            writer.WriteSignalHeader(null, MprisObject.ObjectPath, MprisProperties.PlayerInterface, "Seeked", "x");
            writer.WriteInt64(positionMicros);
            joined.Connection.TrySendMessage(writer.CreateMessage());
        }
        catch (ObjectDisposedException)
        {
            // As for PropertiesChanged.
        }
    }

    private sealed record Joined(DBusConnection Connection, MprisObject Object);
}
