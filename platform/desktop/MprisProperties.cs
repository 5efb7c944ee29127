using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>
/// The properties of the media player object, as the MPRIS interfaces name and type them, read
/// from the player's published state.
/// </summary>
public static class MprisProperties
{
    public const string RootInterface = "org.mpris.MediaPlayer2";
    public const string PlayerInterface = "org.mpris.MediaPlayer2.Player";

    public static readonly IReadOnlyList<string> RootNames =
        ["CanQuit", "CanRaise", "HasTrackList", "Identity", "DesktopEntry", "SupportedUriSchemes", "SupportedMimeTypes"];

    public static readonly IReadOnlyList<string> PlayerNames =
        ["PlaybackStatus", "LoopStatus", "Rate", "Shuffle", "Metadata", "Volume", "Position", "MinimumRate", "MaximumRate",
         "CanGoNext", "CanGoPrevious", "CanPlay", "CanPause", "CanSeek", "CanControl"];

    public static string StatusName(MediaStatus status) => status switch
    {
        MediaStatus.Playing => "Playing",
        MediaStatus.Paused => "Paused",
        _ => "Stopped",
    };

    public static string LoopName(MediaLoop loop) => loop switch
    {
        MediaLoop.Track => "Track",
        MediaLoop.Playlist => "Playlist",
        _ => "None",
    };

    public static bool TryParseLoop(string name, out MediaLoop loop)
    {
        switch (name)
        {
            case "None":
                loop = MediaLoop.None;
                return true;
            case "Track":
                loop = MediaLoop.Track;
                return true;
            case "Playlist":
                loop = MediaLoop.Playlist;
                return true;
            default:
                loop = MediaLoop.None;
                return false;
        }
    }

    /// <summary>The song's metadata: track id, title, artist, length in µs and picture; only the id when there is no song.</summary>
    public static Dict<string, VariantValue> Metadata(in MediaState state)
    {
        var metadata = new Dict<string, VariantValue>
        {
            { "mpris:trackid", VariantValue.ObjectPath(new ObjectPath(state.TrackId)) },
        };
        if (state.TrackId == MediaState.NoTrack)
        {
            return metadata;
        }

        metadata.Add("mpris:length", VariantValue.Int64(state.LengthMicros));
        metadata.Add("xesam:title", VariantValue.String(state.Title));
        metadata.Add("xesam:artist", new Array<string>([state.Artist]).AsVariantValue());
        if (state.ArtUrl.Length > 0)
        {
            metadata.Add("mpris:artUrl", VariantValue.String(state.ArtUrl));
        }

        return metadata;
    }

    /// <summary>A property of the root interface; false for a name it does not have.</summary>
    public static bool TryGetRoot(string name, MprisIdentity identity, MediaControls controls, out VariantValue value)
    {
        value = name switch
        {
            "CanQuit" => VariantValue.Bool(controls.CanQuit),
            "CanRaise" => VariantValue.Bool(controls.CanRaise),
            "HasTrackList" => VariantValue.Bool(false),
            "Identity" => VariantValue.String(identity.Identity),
            "DesktopEntry" => VariantValue.String(identity.DesktopEntry),
            "SupportedUriSchemes" or "SupportedMimeTypes" => new Array<string>().AsVariantValue(),
            _ => default,
        };
        return RootNames.Contains(name);
    }

    /// <summary>A property of the player interface; false for a name it does not have.</summary>
    public static bool TryGetPlayer(string name, in MediaState state, long positionMicros, out VariantValue value)
    {
        value = name switch
        {
            "PlaybackStatus" => VariantValue.String(StatusName(state.Status)),
            "LoopStatus" => VariantValue.String(LoopName(state.Loop)),
            "Rate" or "MinimumRate" or "MaximumRate" => VariantValue.Double(1.0),
            "Shuffle" => VariantValue.Bool(state.Shuffle),
            "Metadata" => Metadata(state).AsVariantValue(),
            "Volume" => VariantValue.Double(state.Volume),
            "Position" => VariantValue.Int64(positionMicros),
            "CanGoNext" => VariantValue.Bool(state.CanGoNext),
            "CanGoPrevious" => VariantValue.Bool(state.CanGoPrevious),
            "CanPlay" => VariantValue.Bool(state.CanPlay),
            "CanPause" => VariantValue.Bool(state.CanPause),
            "CanSeek" => VariantValue.Bool(state.CanSeek),

            // Every call is carried out as a tap would be; none is refused wholesale.
            "CanControl" => VariantValue.Bool(true),
            _ => default,
        };
        return PlayerNames.Contains(name);
    }

    public static Dictionary<string, VariantValue> AllRoot(MprisIdentity identity, MediaControls controls)
    {
        var all = new Dictionary<string, VariantValue>(StringComparer.Ordinal);
        foreach (var name in RootNames)
        {
            TryGetRoot(name, identity, controls, out var value);
            all.Add(name, value);
        }

        return all;
    }

    public static Dictionary<string, VariantValue> AllPlayer(in MediaState state, long positionMicros)
    {
        var all = new Dictionary<string, VariantValue>(StringComparer.Ordinal);
        foreach (var name in PlayerNames)
        {
            TryGetPlayer(name, state, positionMicros, out var value);
            all.Add(name, value);
        }

        return all;
    }

    /// <summary>
    /// The names of the player's properties that differ between two states, in the interface's
    /// order. The position is never among them: clients read it when they need it.
    /// </summary>
    public static List<string> ChangedNames(in MediaState before, in MediaState now)
    {
        var names = new List<string>();
        AddIf(names, "PlaybackStatus", before.Status != now.Status);
        AddIf(names, "LoopStatus", before.Loop != now.Loop);
        AddIf(names, "Shuffle", before.Shuffle != now.Shuffle);
        AddIf(names, "Metadata", before.SongDiffers(now));
        AddIf(names, "Volume", before.Volume != now.Volume);
        AddIf(names, "CanGoNext", before.CanGoNext != now.CanGoNext);
        AddIf(names, "CanGoPrevious", before.CanGoPrevious != now.CanGoPrevious);
        AddIf(names, "CanPlay", before.CanPlay != now.CanPlay);
        AddIf(names, "CanPause", before.CanPause != now.CanPause);
        AddIf(names, "CanSeek", before.CanSeek != now.CanSeek);
        return names;
    }

    private static void AddIf(List<string> names, string name, bool changed)
    {
        if (changed)
        {
            names.Add(name);
        }
    }
}
