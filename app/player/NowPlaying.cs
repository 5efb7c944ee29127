using System.Globalization;
using Orvo;
using Platform;
using Posebox.Scenes;
using Posebox.UI;

namespace Posebox.Player;

/// <summary>
/// The player as the desktop's media controls see it (the panel's player, headset buttons,
/// playerctl): each frame it publishes the song, what plays and what can be asked, and it carries
/// out what they ask through the transport, as taps on the music bar.
/// <para>
/// While a message, the timing screen or an advert covers the app, a call is dropped as a tap or
/// a key is: kept for later, it would act by surprise once the cover goes. Raise and Quit are the
/// media controls' own and still act.
/// </para>
/// </summary>
public sealed class NowPlaying : Behaviour, IMediaPlayer
{
    public MusicPlayerState player = null!;
    public Transport transport = null!;

    /// <summary>The music bar's volume, which the media controls read and set; without it they see full volume.</summary>
    public VolumeControl? volume;
    public Slider progress = null!;

    /// <summary>The app's keys, whose rule for when the app is covered the media controls follow too.</summary>
    public KeyShortcuts? keys;

    /// <summary>Per character, its background picture or null; the song's art.</summary>
    public IReadOnlyList<Sprite?> backgrounds = [];

    public MediaControls controls = MediaControls.Shared;

    private Track[] _tracks = [];
    private SongPicker? _picker;
    private Action<float>? _onMoved;
    private bool _seekAsked;
    private int _lastCharacter = -1;
    private long _lastPosition;

    // Whether previous and next can lead elsewhere, and what that was worked out from.
    private bool _canMove;
    private int _movesCharacter = -1;
    private bool _movesShuffle;
    private int _movesPrefs = -1;

    /// <summary>The object path standing for character <paramref name="index"/>'s song.</summary>
    public static string TrackId(int index) => "/posebox/track/" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>A file's URL, or empty for none.</summary>
    public static string FileUrl(string? path) => string.IsNullOrEmpty(path) ? "" : new Uri(Path.GetFullPath(path)).AbsoluteUri;

    protected override void OnCreate()
    {
        var songs = player.songDatas;
        _tracks = new Track[songs.Count];
        for (var i = 0; i < songs.Count; i++)
        {
            var song = songs[i].song;
            _tracks[i] = new Track(
                TrackId(i),
                MusicPlayerState.Title(song?.Name ?? ""),
                CharacterList.CharacterName(i),
                song == null ? 0 : (long)Math.Round(song.Length * 1e6),
                FileUrl(i < backgrounds.Count ? backgrounds[i]?.FilePath : null));
        }

        _picker = new SongPicker(songs.Count, MusicPlayerState.IsUnlocked, Rng.Next);
        progress.Moved.AddListener(_onMoved ??= _ => _seekAsked = true);
        controls.Attach(this);
    }

    protected override void OnDestroyed()
    {
        progress.Moved.RemoveListener(_onMoved!);
        controls.Detach(this);
    }

    protected override void OnFrame()
    {
        var state = Describe();
        var character = player.charId.Value;
        var position = PositionMicros();

        // The place moved other than by playing: a seek (here or on the slider), or the song
        // started over on the same character (loop, or the same song drawn again).
        var seeked = character == _lastCharacter && (_seekAsked || position + 1000 < _lastPosition);
        _seekAsked = false;
        _lastCharacter = character;
        _lastPosition = position;
        controls.Publish(state, position, seeked);
    }

    public void Apply(in MediaCommand command)
    {
        if (IsCovered())
        {
            return;
        }

        switch (command.Kind)
        {
            case MediaCommandKind.Play:
                transport.Play();
                break;
            case MediaCommandKind.Pause:
            case MediaCommandKind.Stop:
                // The player has no stop of its own; a stopped song keeps its place like a paused one.
                transport.Pause();
                break;
            case MediaCommandKind.PlayPause:
                transport.PlayPause();
                break;
            case MediaCommandKind.Next:
                transport.Next();
                break;
            case MediaCommandKind.Previous:
                transport.Previous();
                break;
            case MediaCommandKind.Seek:
                if (IsLoaded())
                {
                    transport.Seek((float)((PositionMicros() + command.Micros) / 1e6));
                }

                break;
            case MediaCommandKind.SetPosition:
                // A position for a song no longer current, or outside the song, is ignored.
                if (IsLoaded() && command.TrackId == TrackId(player.charId.Value) && command.Micros >= 0 && command.Micros <= Current().LengthMicros)
                {
                    transport.Seek((float)(command.Micros / 1e6));
                }

                break;
            case MediaCommandKind.SetShuffle:
                transport.SetShuffle(command.On);
                break;
            case MediaCommandKind.SetVolume:
                volume?.SetPercent((int)Math.Round(command.Level * 100));

                // With the music off the volume reads 0; asking for one to hear is asking for the music.
                if (command.Level > 0 && !Audio.Data.instance.enableMusic)
                {
                    Audio.instance.ChangeMusic(true);
                }

                break;
            case MediaCommandKind.SetLoop:
                // Without loop the list already starts over after its last song, which is what a
                // playlist loop asks for.
                transport.SetLoop(command.Loop == MediaLoop.Track);
                break;
        }
    }

    /// <summary>What the media controls show now.</summary>
    public MediaState Describe()
    {
        if (_tracks.Length == 0)
        {
            return MediaState.Idle;
        }

        var character = player.charId.Value;
        var track = Current();
        var source = player.musicPlayer;
        var loaded = IsLoaded();
        var hasSong = player.songDatas[character].song != null;
        var canMove = CanMove(character);
        return new MediaState
        {
            Status = player.IsPlaying ? MediaStatus.Playing : source.Clip != null ? MediaStatus.Paused : MediaStatus.Stopped,
            TrackId = track.Id,
            Title = track.Title,
            Artist = track.Artist,
            LengthMicros = track.LengthMicros,
            ArtUrl = track.ArtUrl,
            CanPlay = hasSong,
            CanPause = hasSong,
            CanSeek = loaded && track.LengthMicros > 0,
            CanGoNext = canMove,
            CanGoPrevious = canMove,
            Shuffle = player.suffle.Value,
            Loop = player.loop.Value ? MediaLoop.Track : MediaLoop.None,
            Volume = HeardVolume(),
        };
    }

    private Track Current() => _tracks[player.charId.Value];

    private bool IsCovered() => keys?.Covered == true;

    /// <summary>The volume the song is heard at: none while the music switch is off.</summary>
    private double HeardVolume()
    {
        if (!Audio.Data.instance.enableMusic)
        {
            return 0;
        }

        return volume != null ? volume.Percent / 100.0 : 1;
    }

    /// <summary>Whether the current character's song is the one loaded, so its place means something.</summary>
    private bool IsLoaded()
    {
        var clip = player.musicPlayer.Clip;
        return clip != null && clip == player.songDatas[player.charId.Value].song;
    }

    private long PositionMicros() => IsLoaded() ? (long)Math.Round(player.Position * 1e6) : 0;

    /// <summary>Worked out again only when the character, shuffle or the unlocks changed: it reads every unlock.</summary>
    private bool CanMove(int character)
    {
        var shuffle = player.suffle.Value;
        if (character != _movesCharacter || shuffle != _movesShuffle || Prefs.Version != _movesPrefs)
        {
            _movesCharacter = character;
            _movesShuffle = shuffle;
            _movesPrefs = Prefs.Version;
            _canMove = _picker!.CanLeave(character, shuffle);
        }

        return _canMove;
    }

    private sealed record Track(string Id, string Title, string Artist, long LengthMicros, string ArtUrl);
}
