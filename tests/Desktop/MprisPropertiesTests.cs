using Platform;
using Platform.Desktop;
using Tmds.DBus.Protocol;
using Xunit;

namespace Posebox.Tests.Desktop;

public class MprisPropertiesTests
{
    private static readonly MediaState Song = MediaState.Idle with
    {
        Status = MediaStatus.Paused,
        TrackId = "/posebox/track/3",
        Title = "Neon Alley",
        Artist = "Hex Virus",
        LengthMicros = 92_500_000,
        ArtUrl = "file:///data/backgrounds/3.png",
        CanPlay = true,
        CanPause = true,
        CanSeek = true,
        CanGoNext = true,
        CanGoPrevious = true,
    };

    public static TheoryData<string, MediaState, string[]> Changes => new()
    {
        { "nothing", Song, [] },
        { "playing", Song with { Status = MediaStatus.Playing }, ["PlaybackStatus"] },
        { "another song", Song with { TrackId = "/posebox/track/4", Title = "Midnight Drive", LengthMicros = 1 }, ["Metadata"] },
        { "the same song under another title", Song with { Title = "Neon Alley 2" }, ["Metadata"] },
        { "shuffle and loop", Song with { Shuffle = true, Loop = MediaLoop.Track }, ["LoopStatus", "Shuffle"] },
        { "nowhere to go", Song with { CanGoNext = false, CanGoPrevious = false }, ["CanGoNext", "CanGoPrevious"] },
        { "nothing loaded", Song with { CanSeek = false, Status = MediaStatus.Stopped }, ["PlaybackStatus", "CanSeek"] },
        { "quieter", Song with { Volume = 0.5 }, ["Volume"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Exactly_the_properties_that_differ_are_announced(string situation, MediaState now, string[] expected)
    {
        Assert.True(expected.SequenceEqual(MprisProperties.ChangedNames(Song, now)), situation + ": " + string.Join(", ", MprisProperties.ChangedNames(Song, now)));
    }

    [Fact]
    public void The_metadata_names_the_track_its_title_artist_length_and_art()
    {
        var metadata = MprisProperties.Metadata(Song).AsVariantValue();

        var entries = Entries(metadata);
        Assert.Equal(["mpris:artUrl", "mpris:length", "mpris:trackid", "xesam:artist", "xesam:title"], entries.Keys.Order());
        Assert.Equal((VariantValueType.ObjectPath, "/posebox/track/3"), (entries["mpris:trackid"].Type, entries["mpris:trackid"].GetObjectPathAsString()));
        Assert.Equal(92_500_000L, entries["mpris:length"].GetInt64());
        Assert.Equal("Neon Alley", entries["xesam:title"].GetString());
        Assert.Equal(["Hex Virus"], entries["xesam:artist"].GetArray<string>());
        Assert.Equal("file:///data/backgrounds/3.png", entries["mpris:artUrl"].GetString());
    }

    [Fact]
    public void Without_a_song_the_metadata_is_the_no_track_id_alone_and_a_missing_picture_is_left_out()
    {
        var none = Entries(MprisProperties.Metadata(MediaState.Idle).AsVariantValue());
        Assert.Equal(["mpris:trackid"], none.Keys);
        Assert.Equal(MediaState.NoTrack, none["mpris:trackid"].GetObjectPathAsString());

        var bare = Entries(MprisProperties.Metadata(Song with { ArtUrl = "" }).AsVariantValue());
        Assert.DoesNotContain("mpris:artUrl", bare.Keys);
    }

    [Theory]
    [InlineData(MediaStatus.Playing, MediaLoop.None, "Playing", "None")]
    [InlineData(MediaStatus.Paused, MediaLoop.Track, "Paused", "Track")]
    [InlineData(MediaStatus.Stopped, MediaLoop.Playlist, "Stopped", "Playlist")]
    public void Status_and_loop_read_as_the_interface_spells_them(MediaStatus status, MediaLoop loop, string statusName, string loopName)
    {
        var state = Song with { Status = status, Loop = loop };

        Assert.True(MprisProperties.TryGetPlayer("PlaybackStatus", state, 0, out var readStatus));
        Assert.True(MprisProperties.TryGetPlayer("LoopStatus", state, 0, out var readLoop));
        Assert.Equal((statusName, loopName), (readStatus.GetString(), readLoop.GetString()));
        Assert.True(MprisProperties.TryParseLoop(loopName, out var parsed));
        Assert.Equal(loop, parsed);
    }

    [Fact]
    public void Every_property_of_both_interfaces_is_readable_and_no_other()
    {
        var controls = new MediaControls { QuitHandler = () => { } };
        var identity = new MprisIdentity("posebox", "Posebox", "posebox", "posebox");

        var player = MprisProperties.AllPlayer(Song, 7_000_000);
        var root = MprisProperties.AllRoot(identity, controls);

        Assert.Equal(MprisProperties.PlayerNames.Order(), player.Keys.Order());
        Assert.Equal(MprisProperties.RootNames.Order(), root.Keys.Order());
        Assert.Equal(7_000_000L, player["Position"].GetInt64());
        Assert.True(player["CanControl"].GetBool());
        Assert.Equal(("Posebox", "posebox"), (root["Identity"].GetString(), root["DesktopEntry"].GetString()));
        Assert.Equal((true, false, false), (root["CanQuit"].GetBool(), root["CanRaise"].GetBool(), root["HasTrackList"].GetBool()));
        Assert.False(MprisProperties.TryGetPlayer("Fullscreen", Song, 0, out _));
        Assert.False(MprisProperties.TryParseLoop("Forever", out _));
    }

    [Theory]
    [InlineData("music-b", "Posebox (music-b)")]
    [InlineData("", "Posebox (4242)")]                // a data folder at the root has no name to show
    public void A_copy_that_finds_the_name_taken_names_itself_by_its_process_and_shows_its_data_folder(string copy, string identity)
    {
        var first = new MprisIdentity("posebox", "Posebox", "posebox", copy);

        var other = first.ForAnotherCopy(4242);

        Assert.Equal(("org.mpris.MediaPlayer2.posebox.instance4242", identity, "posebox"), (other.BusName, other.Identity, other.DesktopEntry));
    }

    private static Dictionary<string, VariantValue> Entries(VariantValue dictionary)
    {
        var entries = new Dictionary<string, VariantValue>();
        for (var i = 0; i < dictionary.Count; i++)
        {
            var (key, value) = dictionary.GetDictionaryEntry(i);
            entries.Add(key.GetString(), value);
        }

        return entries;
    }
}
