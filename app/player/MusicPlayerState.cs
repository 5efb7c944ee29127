using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;
using Posebox.Player;

/// <summary>
/// The always-running music player: plays the current character's song, walks its chart in step
/// with the playback clock and makes the figures pose, moves between characters and screens.
/// </summary>
public class MusicPlayerState : StateBehaviour
{
    private const string Direct = "direct";

    public static MusicPlayerState? instance;

    public StateLink testCharState = new();
    public StateLink selectCharState = new();
    public IntParameter charId = new("charId");
    public BoolParameter suffle = new("suffle");
    public BoolParameter loop = new("loop");
    public AudioSource musicPlayer = null!;
    public Button btnTestChar = null!;
    public Button btnSelectChar = null!;
    public Button btnPlayMusic = null!;
    public Button btnPauseMusic = null!;
    public Label txtSongName = null!;
    public SceneObject buttonGroup = null!;
    public Slider sldTime = null!;
    public List<SongData> songDatas = new();
    public Animator charAnimator = null!;
    public Animator bfAnimator = null!;

    private readonly ChartCursor _cursor = new();
    private SongPicker? _picker;
    private Routine? charCoroutine;
    private Routine? bfCoroutine;

    private Action? _runSlider;
    private float _userOffset;
    private bool _playing;
    private bool _started;

    // The chart's position lives in the cursor, which knows no scene objects; these read as the
    // player's own state.
    private int noteIndex
    {
        get => _cursor.Index;
        set => _cursor.Index = value;
    }

    private float time
    {
        get => _cursor.Clock;
        set => _cursor.Clock = value;
    }

    private bool evented
    {
        get => _cursor.Evented;
        set => _cursor.Evented = value;
    }

    private int NC
    {
        get => _cursor.Count;
        set => _cursor.Count = value;
    }

    /// <summary>Raised each time the player sets a figure's pose: (its animator, the pose, the note or null). For traces.</summary>
    public event Action<Animator, int, Note?>? Posed;

    /// <summary>Raised when the music starts or resumes, after the play signal.</summary>
    public event Action? Played;

    /// <summary>Raised when the music pauses, after the pause signal.</summary>
    public event Action? Paused;

    /// <summary>Raised when the current song's last sample has been heard, before the loop or the next song.</summary>
    public event Action? Finished;

    /// <summary>Raised when the current character changes, with the new one, after the change signal.</summary>
    public event Action<int>? CharacterChanged;

    /// <summary>
    /// Whether the music plays: from a play until a pause, through a song's end into the next one.
    /// The audio source may not sound yet (its file still opening) or any more (its last samples on
    /// their way to the speaker); this is what the player is doing, which the controls show.
    /// </summary>
    public bool IsPlaying => _playing;

    /// <summary>
    /// Where in the current song the listener is, in seconds, from its start to its length: the
    /// audio source's heard position. The slider, the times, the session and the media controls read it.
    /// </summary>
    public float Position => musicPlayer.Clip is { } clip ? Math.Clamp(musicPlayer.HeardTime, 0f, clip.Length) : 0f;

    /// <summary>The chart clock, in milliseconds.</summary>
    public float ChartClock => time;

    public int NoteIndex => noteIndex;

    private int count => songDatas.Count;

    /// <summary>
    /// A pack that gave no songs at all (the default pack could not be written, say): the
    /// controls then do nothing, and the play button stays, as nothing plays.
    /// </summary>
    private bool NothingToPlay => songDatas.Count == 0;

    /// <summary>The user's own correction of the poses against what they hear, in milliseconds (<see cref="Posebox.Settings.UserSettings.PoseOffset"/>).</summary>
    public static float UserOffset => Posebox.Settings.UserSettings.PoseOffset.Value;

    private SongPicker picker => _picker ??= new SongPicker(count, IsUnlocked, Rng.Next);

    protected override void OnStateAwake()
    {
        instance = this;
        btnTestChar.Interactable = false;
        btnSelectChar.Interactable = true;
        sldTime.Value = 0;
        // Loading parses the charts in the background while the scene is prepared; only charts
        // handed over unparsed are parsed here, on the main thread.
        foreach (var songData in songDatas)
        {
            if (!songData.Parsed)
            {
                songData.listNotes = SongReader.Parse(songData);
                songData.Parsed = true;
            }
        }
    }

    public void PlayMusic()
    {
        if (NothingToPlay)
        {
            return;
        }

        Signals.Get<OnPlayClick>().Dispatch();
        btnPlayMusic.Owner.Hide();
        btnPauseMusic.Owner.Show();
        buttonGroup.Hide();

        var s = songDatas[charId.Value];
        if (musicPlayer.Clip != s.song || musicPlayer.Clip == null)
        {
            evented = false;
            noteIndex = 0;
            musicPlayer.Clip = s.song;
            sldTime.MaxValue = s.song?.Length ?? 0;
            musicPlayer.Play();
        }
        else if (!musicPlayer.IsPlaying && !(_playing && musicPlayer.HasEnded))
        {
            // A song whose end is still on its way to the speaker is not started over: it ends.
            musicPlayer.Play();
        }

        // The clock starts from what is heard: before the first sample reaches the speaker that
        // is before the song's start, so a note at its very beginning waits for the sound.
        sldTime.Value = Position;
        time = musicPlayer.HeardTime * 1000f + s.offset;
        _userOffset = UserOffset;
        NC = s.listNotes.Count;
        _playing = true;
        _started = true;
        StartSlider();
        Played?.Invoke();
    }

    public void PauseMusic()
    {
        Signals.Get<OnPauseClick>().Dispatch();
        btnPlayMusic.Owner.Show();
        btnPauseMusic.Owner.Hide();
        buttonGroup.Show();
        musicPlayer.Pause();
        CancelRepeating();
        var was = _playing;
        _playing = false;
        if (was)
        {
            Paused?.Invoke();
        }
    }

    protected override void OnStateUpdate()
    {
        if (!_playing || NothingToPlay)
        {
            return;
        }

        // The chart follows what is heard, into the song's last moments after its end was mixed.
        var s = songDatas[charId.Value];
        // The frame in which the song started did not play it for a whole frame.
        var heard = musicPlayer.HeardTime * 1000f + s.offset + _userOffset;
        var frame = Platform.Time.FrameTime * 1000f;
        var step = _cursor.Advance(s.listNotes, _started ? 0f : frame, charId.Value, heard, frame);
        _started = false;
        if (step.Pose is { } n)
        {
            if (n.charAni)
            {
                charAnimator.SetInteger(Direct, n.direct + 1);
                if (charCoroutine != null)
                {
                    StopRoutine(charCoroutine);
                }

                charCoroutine = StartRoutine(CancelCharAnimation(n.length / 1000f + 0.4f));
            }
            else
            {
                bfAnimator.SetInteger(Direct, n.direct + 1);
                if (bfCoroutine != null)
                {
                    StopRoutine(bfCoroutine);
                }

                bfCoroutine = StartRoutine(CancelBFAnimation(n.length / 1000f + 0.4f));
            }

            Posed?.Invoke(n.charAni ? charAnimator : bfAnimator, n.direct + 1, n);
        }

        if (step.Special)
        {
            charAnimator.SetInteger(Direct, 5);
            Posed?.Invoke(charAnimator, 5, null);
            StopAllRoutines();
        }

        // The song is over when its last sample has been heard, not when a timer says so.
        if (musicPlayer.EndHeard)
        {
            CancelRepeating();
            Finished?.Invoke();
            NextSong();
        }
    }

    private IEnumerator CancelCharAnimation(float time)
    {
        yield return new WaitSeconds(time);
        charAnimator.SetInteger(Direct, 0);
        Posed?.Invoke(charAnimator, 0, null);
    }

    private IEnumerator CancelBFAnimation(float time)
    {
        yield return new WaitSeconds(time);
        bfAnimator.SetInteger(Direct, 0);
        Posed?.Invoke(bfAnimator, 0, null);
    }

    /// <summary>Every half second while the music plays, the slider shows where the song is heard; the song's end is the audio's to find.</summary>
    private void RunSlider() => sldTime.Value = Position;

    private void NextSong()
    {
        if (loop.Value)
        {
            RestartSong();
            return;
        }

        var found = suffle.Value ? picker.TryDraw(out var k) : picker.TryStep(charId.Value, 1, out k);
        if (!found)
        {
            NoneUnlocked();
            RestartSong();
            return;
        }

        ChangeChar(k);

        // The song drawn again starts over; continuing it would end it again at once.
        if (musicPlayer.Clip == songDatas[k].song)
        {
            Rewind();
        }

        PlayMusic();
    }

    /// <summary>The loop restart: same character, from the beginning, no signal.</summary>
    private void RestartSong()
    {
        Rewind();
        musicPlayer.Play();
        StartSlider();
    }

    /// <summary>The progress timer from now on: its first step at once, then one every half second.</summary>
    private void StartSlider()
    {
        CancelRepeating();
        StartRepeating(nameof(RunSlider), _runSlider ??= RunSlider, 0f, 0.5f);
    }

    public void OnChangeCharClick(int i)
    {
        if (NothingToPlay)
        {
            return;
        }

        if (!picker.TryMove(charId.Value, i, suffle.Value, out var k))
        {
            NoneUnlocked();
            return;
        }

        ChangeChar(k);
        if (_playing)
        {
            PlayMusic();
        }
        else
        {
            LoadWithoutPlaying();
        }
    }

    /// <summary>
    /// Loads the current character's song at its beginning without starting it. When that song is
    /// already loaded the audio is rewound too, so it and the chart start together on play.
    /// </summary>
    private void LoadWithoutPlaying()
    {
        var s = songDatas[charId.Value];
        musicPlayer.Clip = s.song;
        sldTime.MaxValue = s.song?.Length ?? 0;
        Rewind();
    }

    /// <summary>Puts the loaded song, the chart and the slider back at the song's beginning, stopped.</summary>
    private void Rewind()
    {
        musicPlayer.Stop();
        sldTime.Value = 0;
        _cursor.Rewind(songDatas[charId.Value].offset);
    }

    /// <summary>
    /// Moves the loaded song and its chart to <paramref name="seconds"/> together: the next note is
    /// the first at or after the new place, so nothing fires in a burst and nothing after it is
    /// skipped. Playing or paused stays as it was; the end of the song is the song's end.
    /// </summary>
    public void Seek(float seconds)
    {
        var clip = musicPlayer.Clip;
        if (clip == null || NothingToPlay || clip != songDatas[charId.Value].song || float.IsNaN(seconds))
        {
            return;
        }

        var s = songDatas[charId.Value];
        seconds = Math.Clamp(seconds, 0f, clip.Length);
        if (seconds >= sldTime.MaxValue)
        {
            SeekToEnd();
            return;
        }

        musicPlayer.Time = seconds;
        sldTime.Value = seconds;
        _cursor.MoveTo(s.listNotes, seconds * 1000f + s.offset);

        // Sought back in the moments after the end was mixed but before it was heard: the source
        // had stopped, the music had not, so it plays on from the new place.
        if (_playing && !musicPlayer.IsPlaying)
        {
            musicPlayer.Play();
        }

        // The timer starts over from the new place, as at a play.
        if (_playing)
        {
            StartSlider();
        }
    }

    /// <summary>The song's end reached by a seek: playing, as at its natural end; paused, the same move, still paused.</summary>
    private void SeekToEnd()
    {
        CancelRepeating();
        if (_playing)
        {
            NextSong();
        }
        else if (loop.Value)
        {
            Rewind();
        }
        else
        {
            OnChangeCharClick(1);
        }
    }

    public void OnChangeCharIgnoreSuffle(int newIndex)
    {
        var changed = charId.Value != newIndex;
        charId.Value = newIndex;
        txtSongName.Text = GetSongName(songDatas[newIndex].song?.Name ?? "");
        if (changed)
        {
            CharacterChanged?.Invoke(newIndex);
        }

        PlayMusic();
    }

    public void OnStartTestCharState()
    {
        if (NothingToPlay)
        {
            return;
        }

        if (_playing)
        {
            PlayMusic();
        }
        else if (musicPlayer.Clip != songDatas[charId.Value].song)
        {
            LoadWithoutPlaying();
        }

        txtSongName.Text = GetSongName(songDatas[charId.Value].song?.Name ?? "");
    }

    public void OnSelectCharStateClick()
    {
        btnTestChar.Interactable = true;
        SetImageColor(btnTestChar, new Color(1, 1, 1, 0.5f));
        btnSelectChar.Interactable = false;
        SetImageColor(btnSelectChar, new Color(1, 1, 1, 1));
        selectCharState.Transition();
    }

    public void OnTestCharStateClick()
    {
        btnTestChar.Interactable = false;
        SetImageColor(btnTestChar, new Color(1, 1, 1, 1));
        btnSelectChar.Interactable = true;
        SetImageColor(btnSelectChar, new Color(1, 1, 1, 0.5f));
        testCharState.Transition();
    }

    public void OnSuffleChange(bool value) => suffle.Value = value;

    public void OnLoopChange(bool value) => loop.Value = value;

    private void ChangeChar(int newIndex)
    {
        Signals.Get<OnChangeCharSignals>().Dispatch(newIndex, true);
        charId.Value = newIndex;
        txtSongName.Text = GetSongName(songDatas[newIndex].song?.Name ?? "");
        CharacterChanged?.Invoke(newIndex);
    }

    private static string GetSongName(string name)
    {
        var title = new StringBuilder();
        foreach (var part in name.Split('-'))
        {
            if (part.Length > 0)
            {
                title.Append(char.ToUpper(part[0], CultureInfo.CurrentCulture)).Append(part, 1, part.Length - 1);
            }

            title.Append(' ');
        }

        return title.ToString().Trim();
    }

    /// <summary>The title shown for a clip name: each hyphen-separated word capitalised.</summary>
    public static string Title(string clipName) => GetSongName(clipName);

    private static void SetImageColor(Button button, Color color)
    {
        if (button.TargetGraphic != null)
        {
            button.TargetGraphic.Color = color;
        }
    }

    /// <summary>The unlock store's rule: a character is unlocked when its entry is not 0 (a missing one reads 0).</summary>
    public static bool IsUnlocked(int index) => Posebox.Settings.UserSettings.Unlocks.IsUnlocked(index);

    private void NoneUnlocked() => Log.Warning("No unlocked character was found; the character stays " + charId.Value);
}
