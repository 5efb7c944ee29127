using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>
/// The media player object on the bus. Property reads are answered at once from the published
/// state; every call that changes something is handed to the main thread and answered once the
/// main thread has carried it out, so a client that reads after its call sees what it did.
/// </summary>
internal sealed class MprisObject(MediaControls controls, MprisIdentity identity) : IPathMethodHandler
{
    public const string ObjectPath = "/org/mpris/MediaPlayer2";

    private const string InvalidArgs = "org.freedesktop.DBus.Error.InvalidArgs";
    private const string UnknownProperty = "org.freedesktop.DBus.Error.UnknownProperty";
    private const string UnknownInterface = "org.freedesktop.DBus.Error.UnknownInterface";
    private const string PropertyReadOnly = "org.freedesktop.DBus.Error.PropertyReadOnly";

    /// <summary>How long a call waits for the main thread before it is withdrawn and answered with an error.</summary>
    public static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    // The methods that take no arguments, each the command of its name: on the root interface
    // (Raise, Quit) or the player's.
    private static readonly (string Member, bool Root, MediaCommandKind Kind)[] PlainMethods =
    [
        ("Raise", true, MediaCommandKind.Raise),
        ("Quit", true, MediaCommandKind.Quit),
        ("Play", false, MediaCommandKind.Play),
        ("Pause", false, MediaCommandKind.Pause),
        ("PlayPause", false, MediaCommandKind.PlayPause),
        ("Stop", false, MediaCommandKind.Stop),
        ("Next", false, MediaCommandKind.Next),
        ("Previous", false, MediaCommandKind.Previous),
    ];

    private int _unanswered;
    private MprisIdentity _identity = identity;

    public string Path => ObjectPath;

    /// <summary>The names the object answers with; they change only before the bus name is taken.</summary>
    public MprisIdentity Identity
    {
        get => Volatile.Read(ref _identity);
        set => Volatile.Write(ref _identity, value);
    }

    /// <summary>Waits, at most <paramref name="limit"/>, until every call handed to the main thread is answered: a Quit's answer goes out before the bus is left.</summary>
    public bool WaitForAnswers(TimeSpan limit) => SpinWait.SpinUntil(() => Volatile.Read(ref _unanswered) == 0, limit);

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([MprisIntrospection.Root, MprisIntrospection.Player, IntrospectionXml.DBusProperties], (ReadOnlySpan<string>)[]);
        }
        else if (context.IsPropertiesInterfaceRequest)
        {
            HandleProperties(context);
        }
        else
        {
            HandleCall(context);
        }

        return default;
    }

    private void HandleCall(MethodContext context)
    {
        var request = context.Request;
        var member = request.MemberAsString;
        var signature = request.SignatureAsString ?? "";
        var iface = request.InterfaceIsSet ? request.InterfaceAsString : null;
        var root = iface is null or MprisProperties.RootInterface;
        var player = iface is null or MprisProperties.PlayerInterface;
        if (signature == "" && PlainCommand(member, root, player) is { } kind)
        {
            Run(context, MediaCommand.Of(kind));
            return;
        }

        switch (member)
        {
            case "Seek" when player && signature == "x":
                Run(context, MediaCommand.Seek(request.GetBodyReader().ReadInt64()));
                break;
            case "SetPosition" when player && signature == "ox":
            {
                var reader = request.GetBodyReader();
                var track = reader.ReadObjectPathAsString();
                Run(context, MediaCommand.SetPosition(track, reader.ReadInt64()));
                break;
            }

            case "OpenUri" when player && signature == "s":
                context.ReplyError("org.freedesktop.DBus.Error.NotSupported", Identity.Identity + " opens no URIs: it plays its own songs");
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    /// <summary>The command of a method that takes no arguments, if <paramref name="member"/> is one on an interface the call may mean.</summary>
    private static MediaCommandKind? PlainCommand(string? member, bool root, bool player)
    {
        foreach (var (name, onRoot, kind) in PlainMethods)
        {
            if (name == member && (onRoot ? root : player))
            {
                return kind;
            }
        }

        return null;
    }

    private void HandleProperties(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (request.MemberAsString, request.SignatureAsString)
        {
            case ("Get", "ss"):
            {
                var iface = reader.ReadString();
                var name = reader.ReadString();
                if (!TryGet(iface, name, out var value))
                {
                    ReplyUnknown(context, iface, name);
                    return;
                }

                using var writer = context.CreateReplyWriter("v");
                writer.WriteVariant(value);
                context.Reply(writer.CreateMessage());
                return;
            }

            case ("GetAll", "s"):
            {
                var iface = reader.ReadString();
                Dictionary<string, VariantValue> all;
                switch (iface)
                {
                    case MprisProperties.RootInterface:
                        all = MprisProperties.AllRoot(Identity, controls);
                        break;
                    case MprisProperties.PlayerInterface:
                        all = MprisProperties.AllPlayer(controls.State, controls.PositionMicros);
                        break;
                    default:
                        context.ReplyError(UnknownInterface, "no interface " + iface + " on " + ObjectPath);
                        return;
                }

                using var writer = context.CreateReplyWriter("a{sv}");
                writer.WriteDictionary(all);
                context.Reply(writer.CreateMessage());
                return;
            }

            case ("Set", "ssv"):
                Set(context, reader.ReadString(), reader.ReadString(), reader.ReadVariantValue());
                return;
            default:
                context.ReplyUnknownMethodError();
                return;
        }
    }

    private bool TryGet(string iface, string name, out VariantValue value)
    {
        // An empty interface name asks for the property wherever it is.
        value = default;
        return iface switch
        {
            MprisProperties.RootInterface => MprisProperties.TryGetRoot(name, Identity, controls, out value),
            MprisProperties.PlayerInterface => MprisProperties.TryGetPlayer(name, controls.State, controls.PositionMicros, out value),
            "" => MprisProperties.TryGetRoot(name, Identity, controls, out value)
                || MprisProperties.TryGetPlayer(name, controls.State, controls.PositionMicros, out value),
            _ => false,
        };
    }

    private void Set(MethodContext context, string iface, string name, VariantValue value)
    {
        var player = iface is "" or MprisProperties.PlayerInterface;
        if (player && name == "LoopStatus")
        {
            if (value.Type != VariantValueType.String || !MprisProperties.TryParseLoop(value.GetString(), out var loop))
            {
                context.ReplyError(InvalidArgs, "LoopStatus is one of \"None\", \"Track\" and \"Playlist\"");
                return;
            }

            Run(context, MediaCommand.SetLoop(loop));
        }
        else if (player && name == "Shuffle")
        {
            if (value.Type != VariantValueType.Bool)
            {
                context.ReplyError(InvalidArgs, "Shuffle is a boolean");
                return;
            }

            Run(context, MediaCommand.SetShuffle(value.GetBool()));
        }
        else if (player && name == "Volume")
        {
            if (value.Type != VariantValueType.Double || double.IsNaN(value.GetDouble()))
            {
                context.ReplyError(InvalidArgs, "Volume is a number from 0 to 1");
                return;
            }

            // Below 0 is silence and above 1 is full volume: the app's volume goes no higher.
            Run(context, MediaCommand.SetVolume(Math.Clamp(value.GetDouble(), 0, 1)));
        }
        else if (player && name == "Rate")
        {
            if (value.Type != VariantValueType.Double)
            {
                context.ReplyError(InvalidArgs, "Rate is a number");
                return;
            }

            // The player plays at one speed, so any rate but 0 leaves it as it is; 0 is a pause,
            // as the interface asks of a player that is given it.
            if (value.GetDouble() == 0)
            {
                Run(context, MediaCommand.Of(MediaCommandKind.Pause));
            }
            else
            {
                ReplyDone(context);
            }
        }
        else if (TryGet(iface, name, out _))
        {
            context.ReplyError(PropertyReadOnly, name + " is read only");
        }
        else
        {
            ReplyUnknown(context, iface, name);
        }
    }

    private static void ReplyUnknown(MethodContext context, string iface, string name)
    {
        if (iface is "" or MprisProperties.RootInterface or MprisProperties.PlayerInterface)
        {
            context.ReplyError(UnknownProperty, "no property " + name + " on " + (iface.Length > 0 ? iface : ObjectPath));
        }
        else
        {
            context.ReplyError(UnknownInterface, "no interface " + iface + " on " + ObjectPath);
        }
    }

    private static void ReplyDone(MethodContext context)
    {
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>Hands <paramref name="command"/> to the main thread; the call is answered when it has run.</summary>
    private void Run(MethodContext context, MediaCommand command)
    {
        context.DisposesAsynchronously = true;
        Interlocked.Increment(ref _unanswered);
        _ = AnswerWhenRun(context, command);
    }

    private async Task AnswerWhenRun(MethodContext context, MediaCommand command)
    {
        try
        {
            var done = await controls.RunAsync(command, CallLimit).ConfigureAwait(false);
            if (done)
            {
                ReplyDone(context);
            }
            else
            {
                context.ReplyError("org.freedesktop.DBus.Error.Timeout", Identity.Identity + " did not take up " + command.Kind + " within " + CallLimit.TotalSeconds + " s");
            }
        }
        catch (Exception e)
        {
            controls.Report("A media control call (" + command.Kind + ") could not be answered: " + e.Message);
        }
        finally
        {
            context.Dispose();
            Interlocked.Decrement(ref _unanswered);
        }
    }
}
