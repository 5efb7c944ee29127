using System.Globalization;
using Platform;
using Posebox.Packs;
using Posebox.Scenes;

namespace Posebox.Mine;

/// <summary>
/// Songs of the user's own in the running app: a song file dropped on a row is analysed on a
/// worker while the row shows how far it is; then the character plays it, from its beginning if
/// it was playing. Several files dropped at once go to that row's character and the ones after,
/// one each, up to the last; their charts are made one after the other, each row waiting its
/// turn. A row with a song of the user's own shows a mark and "Restore", which gives the
/// character its pack's song back. A file that cannot serve gives one line in the log and a few
/// words on the row, and changes nothing.
/// </summary>
public sealed class OwnSongs : Behaviour
{
    /// <summary>How long a row says why a file was not used (real seconds).</summary>
    public const float ProblemSeconds = 12;

    /// <summary>What a row says while its chart waits for the one before.</summary>
    public const string WaitingText = "Waiting its turn";

    /// <summary>What a row says while its chart is being made.</summary>
    public const string WorkingText = "Making a chart";

    public const string MissedMessage = "Files dropped here are not taken: drop a song on a character's row in the list to make it that character's";

    // Every row's chart to make, waiting or being made; they are made one at a time, in order.
    private readonly Dictionary<int, Job> _jobs = new();
    private readonly Queue<Job> _waiting = new();
    private Job? _running;
    private Action<IReadOnlyList<string>>? _onMissed;
    private float[] _problemUntil = [];

    public MusicPlayerState Player { get; set; } = null!;

    public GameContent Content { get; set; } = null!;

    public List<OwnSongRow> Rows { get; } = new();

    public List<Label> Titles { get; } = new();

    public string DataFolder { get; set; } = "";

    /// <summary>Threads a chart is made on.</summary>
    public int Workers { get; set; } = SongAdding.Workers;

    /// <summary>Raised on the main thread when a row's song changes: (index, whether it is now the user's own).</summary>
    public event Action<int, bool>? Changed;

    /// <summary>Whether a chart is being made for the character, or waits its turn.</summary>
    public bool IsBusy(int index) => _jobs.ContainsKey(index);

    /// <summary>Whether the character's chart waits for the one before it to be made.</summary>
    public bool IsWaiting(int index) => _jobs.TryGetValue(index, out var job) && job != _running;

    /// <summary>Whether any chart is waiting or being made, or a worker is still ending one given up.</summary>
    public bool AnyBusy => _jobs.Count > 0 || _running != null;

    /// <summary>How far the chart of the character is, 0..1, or -1 when none is being made.</summary>
    public float ProgressOf(int index) => _jobs.TryGetValue(index, out var job) ? job.Progress : -1;

    /// <summary>Builds the rows' parts and the keeper for the list's rows.</summary>
    public static OwnSongs Build(SceneObject root, CharacterList.Parts list, MusicPlayerState player, GameContent content, string dataFolder)
    {
        var songs = new SceneObject("OwnSongs", root).AddComponent<OwnSongs>();
        songs.Player = player;
        songs.Content = content;
        songs.DataFolder = dataFolder;
        songs._problemUntil = new float[list.Rows.Count];
        for (var i = 0; i < list.Rows.Count; i++)
        {
            var item = list.Rows[i];
            var row = OwnSongRow.Build(item.Owner, CharacterList.RowWidth);
            var index = i;
            row.Restore.Clicked.AddListener(() => songs.Restore(index));
            row.ShowOwn(i < content.Own.Count && content.Own[i]);
            item.Owner.AddComponent(new SongDropTarget { Index = i, Songs = songs });
            songs.Rows.Add(row);
            songs.Titles.Add(item.txtSongName);
        }

        return songs;
    }

    protected override void OnCreate()
    {
        if (Owner.World is { } world)
        {
            world.Input.DropMissed += _onMissed = OnDropMissed;
        }
    }

    protected override void OnDestroyed()
    {
        if (_onMissed != null && Owner.World is { } world)
        {
            world.Input.DropMissed -= _onMissed;
        }

        foreach (var job in _jobs.Values)
        {
            job.Cancel.Cancel();
        }

        _running?.Cancel.Cancel();
    }

    /// <summary>
    /// Files dropped on row <paramref name="index"/>: the first becomes that character's song, the
    /// next the following character's, and so on, each once its chart is made; files past the
    /// last row are not taken, and the log says so.
    /// </summary>
    public void Drop(int index, IReadOnlyList<string> paths)
    {
        if (paths.Count == 0 || index < 0 || index >= Rows.Count)
        {
            return;
        }

        var assignment = SongAdding.Assign(paths, index, Rows.Count);
        if (paths.Count > 1)
        {
            Log.Info("Your own songs: " + paths.Count + " files were dropped on row " + (index + 1) + ": "
                + string.Join(", ", assignment.Given.Select(g => Path.GetFileName(g.File) + " for character " + (g.Index + 1))));
        }

        if (assignment.Left.Count > 0)
        {
            Log.Warning("Your own songs: " + string.Join(", ", assignment.Left.Select(Path.GetFileName)) + (assignment.Left.Count == 1 ? " is" : " are")
                + " not taken: character " + Rows.Count + " is the last");
        }

        foreach (var (row, file) in assignment.Given)
        {
            // A new drop on a row still working replaces what it was working on.
            Forget(row);
            var job = new Job(row, file);
            _jobs[row] = job;
            _waiting.Enqueue(job);
            Rows[row].ShowWorking(WaitingText, () => 0);
            _problemUntil[row] = 0;
        }

        StartNext();
    }

    /// <summary>Gives character <paramref name="index"/> its pack's song back.</summary>
    public void Restore(int index)
    {
        Forget(index);
        try
        {
            OwnPack.Restore(DataFolder, index);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Your own songs: character " + (index + 1) + "'s song could not be given back (" + exception.Message + ")");
            return;
        }

        if (index < Content.Below.Count)
        {
            Replace(index, Content.Below[index], own: false);
            Log.Info("Your own songs: character " + (index + 1) + " dances to its pack's song again");
        }
    }

    protected override void OnFrame()
    {
        if (_running is { } running && running.Task!.IsCompleted)
        {
            _running = null;
            if (!running.Cancel.IsCancellationRequested && _jobs.TryGetValue(running.Index, out var current) && current == running)
            {
                _jobs.Remove(running.Index);
                Finish(running.Index, running);
            }

            StartNext();
        }

        for (var i = 0; i < _problemUntil.Length; i++)
        {
            if (_problemUntil[i] > 0 && Time.RealTime >= _problemUntil[i])
            {
                _problemUntil[i] = 0;
                Rows[i].ShowOwn(IsOwn(i));
            }
        }
    }

    /// <summary>Starts the next waiting chart, if none is being made.</summary>
    private void StartNext()
    {
        if (_running != null)
        {
            return;
        }

        while (_waiting.TryDequeue(out var job))
        {
            if (job.Cancel.IsCancellationRequested)
            {
                continue;
            }

            var dataFolder = DataFolder;
            var workers = Workers;
            var below = job.Index < Content.Below.Count ? Content.Below[job.Index] : null;
            job.Task = Task.Run(() => Prepare(job, dataFolder, workers, below));
            _running = job;
            Rows[job.Index].ShowWorking(WorkingText, () => job.Progress);
            Log.Info("Your own songs: making a chart of " + job.File + " for character " + (job.Index + 1));
            return;
        }
    }

    /// <summary>Gives up the row's chart, waiting or being made; a worker making it stops at its next step.</summary>
    private void Forget(int index)
    {
        if (_jobs.Remove(index, out var job))
        {
            job.Cancel.Cancel();
        }
    }

    /// <summary>
    /// On the worker: the chart, then the copy opened and the chart read as the player will hold
    /// them, so the frame that takes the song only swaps it in.
    /// </summary>
    private static Prepared Prepare(Job job, string dataFolder, int workers, CharacterContent? below)
    {
        var added = SongAdding.Add(dataFolder, job.Index, job.File, workers, p => job.Progress = p, job.Cancel.Token);
        AudioClip clip;
        try
        {
            clip = AudioDecoders.Open(added.SongPath, added.Title);
        }
        catch (InvalidDataException exception)
        {
            return new Prepared(added, null, null, exception.Message);
        }

        var character = new CharacterContent
        {
            Index = job.Index,
            Song = clip,
            ChartText = added.Made.Chart,
            BackgroundPath = below?.BackgroundPath,
            Voices = below?.Voices ?? new AudioClip?[4],
        };
        return new Prepared(added, character, ContentLoading.SongDataOf(character, job.Index), null);
    }

    private void Finish(int index, Job job)
    {
        var task = job.Task!;
        if (task.IsCanceled || task.Exception?.InnerException is OperationCanceledException)
        {
            return;
        }

        if (task.Exception?.InnerException is { } failure)
        {
            var refused = failure as SongRefusedException;
            Log.Error("Your own songs: " + (refused?.Message ?? Path.GetFileName(job.File) + ": the chart could not be made (" + failure + "); nothing was changed"));
            Rows[index].ShowProblem(IsOwn(index), refused?.Brief ?? "It went wrong");
            _problemUntil[index] = Time.RealTime + ProblemSeconds;
            return;
        }

        var (added, character, fresh, playProblem) = task.Result;
        if (character == null || fresh == null)
        {
            Log.Error("Your own songs: the copy of " + job.File + " cannot be played (" + playProblem + ")");
            Rows[index].ShowProblem(IsOwn(index), "Can't play it");
            _problemUntil[index] = Time.RealTime + ProblemSeconds;
            return;
        }

        Replace(index, character, own: true, fresh);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Your own songs: character {0} now dances to \"{1}\": {2} notes at {3:0.#} bpm (the chart took {4:0.0} s for {5:0.#} s of music)",
            index + 1, MusicPlayerState.Title(added.Title), added.Made.Notes, added.Made.Bpm, added.Took.TotalSeconds, added.Made.Seconds));
        if (SongAdding.EndsEarlyLine(job.File, added) is { } endsEarly)
        {
            Log.Warning("Your own songs: " + endsEarly);
        }
    }

    /// <summary>Puts a character's new song and chart in the player, the row and, if it is the one loaded, the playback.</summary>
    private void Replace(int index, CharacterContent character, bool own, SongData? read = null)
    {
        var fresh = read ?? ContentLoading.SongDataOf(character, index);
        var data = Content.Songs[index];
        var old = data.song;
        data.song = fresh.song;
        data.data = fresh.data;
        data.offset = fresh.offset;
        data.listNotes = fresh.listNotes;
        data.Parsed = true;
        while (Content.Own.Count <= index)
        {
            Content.Own.Add(false);
        }

        Content.Own[index] = own;
        Titles[index].Text = MusicPlayerState.Title(data.song?.Name ?? "");
        Rows[index].ShowOwn(own);
        _problemUntil[index] = 0;

        // The loaded song is this character's: the player takes the new one, from its beginning, playing if it played.
        if (Player.charId.Value == index && Player.musicPlayer.Clip == old && old != null)
        {
            Player.OnStartTestCharState();
        }

        Changed?.Invoke(index, own);
    }

    private bool IsOwn(int index) => index < Content.Own.Count && Content.Own[index];

    private void OnDropMissed(IReadOnlyList<string> paths) => Log.Warning(MissedMessage);

    /// <summary>What the worker made of a file: the song added, and the character and its chart as the player takes them, or why the copy cannot be played.</summary>
    private sealed record Prepared(SongAdding.Added Added, CharacterContent? Character, SongData? Fresh, string? PlayProblem);

    private sealed class Job(int index, string file)
    {
        private float _progress;

        public int Index { get; } = index;

        public string File { get; } = file;

        public CancellationTokenSource Cancel { get; } = new();

        public Task<Prepared>? Task { get; set; }

        public float Progress
        {
            get => Volatile.Read(ref _progress);
            set => Volatile.Write(ref _progress, value);
        }
    }
}
