using System.Globalization;
using Platform;

namespace Posebox.Sessions;

/// <summary>
/// Brings the Game scene back to where the last run left it (character, place in the song, shuffle,
/// loop, screen) without playing anything, and keeps the session up to date as the user moves on:
/// after every change of character, play or pause (written off the frame once the changes settle),
/// and when the app is minimised or quits (written at once).
/// </summary>
/// <remarks>
/// Only what the user does changes the session. A run whose content failed to load (no songs, or
/// a song shorter than the place kept in it) opens where it can, and leaves the session as it was
/// until the user changes something, so the next run, with its content mended, opens where the
/// user left it.
/// </remarks>
public sealed class SessionKeeper : Behaviour
{
    public MusicPlayerState player = null!;
    public Toggle shuffle = null!;
    public Toggle loop = null!;
    public StateMachine screens = null!;
    public State listState = null!;
    public Session session = null!;

    private bool _restored;
    private bool _dirty;

    // Whether the user has changed anything since the session was restored.
    private bool _changed;
    private State? _shownScreen;
    private Action<int, bool>? _onChange;
    private Action? _onPlayOrPause;
    private Action<bool>? _onToggle;

    /// <summary>Before the screens begin, so the test screen opens on the remembered character.</summary>
    protected override void OnCreate()
    {
        var character = session.Character;
        if (character > 0 && character < player.songDatas.Count && MusicPlayerState.IsUnlocked(character))
        {
            player.charId.Value = character;
        }

        Signals.Get<OnChangeCharSignals>().AddListener(_onChange ??= (_, _) => _dirty = true);
        Signals.Get<OnPlayClick>().AddListener(_onPlayOrPause ??= () => _dirty = true);
        Signals.Get<OnPauseClick>().AddListener(_onPlayOrPause);
        _onToggle ??= _ => _dirty = true;
        shuffle.ValueChanged.AddListener(_onToggle);
        loop.ValueChanged.AddListener(_onToggle);
    }

    protected override void OnDestroyed()
    {
        Signals.Get<OnChangeCharSignals>().RemoveListener(_onChange!);
        Signals.Get<OnPlayClick>().RemoveListener(_onPlayOrPause!);
        Signals.Get<OnPauseClick>().RemoveListener(_onPlayOrPause!);
    }

    protected override void OnFrame()
    {
        if (!_restored)
        {
            TryRestore();
            return;
        }

        if (screens.Current != _shownScreen)
        {
            _shownScreen = screens.Current;
            _dirty = true;
        }

        if (_dirty)
        {
            _dirty = false;
            _changed = true;
            Keep(soon: true);
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused && _changed)
        {
            Keep();
        }
    }

    protected override void OnQuit()
    {
        if (_changed)
        {
            Keep();
        }
    }

    /// <summary>Once the test screen has loaded the character's song: the place in it, the switches and the screen.</summary>
    private void TryRestore()
    {
        var song = player.songDatas.Count > 0 ? player.songDatas[player.charId.Value].song : null;
        if (song != null && player.musicPlayer.Clip != song)
        {
            return;
        }

        _restored = true;
        if (song != null && session.Position > 0 && session.Position < song.Length)
        {
            player.Seek(session.Position);
        }

        shuffle.IsOn = session.Shuffle;
        loop.IsOn = session.Loop;
        if (session.Screen == Session.ListScreen && screens.Current != listState)
        {
            player.OnSelectCharStateClick();
        }

        // The screen restored is no change of the user's, even while the machine is still on its way to it.
        _shownScreen = session.Screen == Session.ListScreen ? listState : screens.Current;
        _dirty = false;
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "Session: character {0} at {1:0.0} s, shuffle {2}, loop {3}, {4} screen",
            player.charId.Value,
            player.Position,
            session.Shuffle ? "on" : "off",
            session.Loop ? "on" : "off",
            screens.Current == listState ? Session.ListScreen : Session.TestScreen));
    }

    private void Keep(bool soon = false)
    {
        session.Character = player.charId.Value;
        session.Position = player.Position;
        session.Shuffle = player.suffle.Value;
        session.Loop = player.loop.Value;
        session.Screen = screens.Current == listState ? Session.ListScreen : Session.TestScreen;
        session.Save(soon);
    }
}
