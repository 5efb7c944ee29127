using System.Globalization;
using Platform;
using Posebox.Packs;
using Posebox.Scenes;

namespace Posebox.Mine;

/// <summary>
/// Songs of the user's own in the running app: a song file dropped on a row is analysed on a
/// worker while the row shows how far it is; then the character plays it, from its beginning if
/// it was playing. A row with a song of the user's own shows a mark and "Restore", which gives
/// the character its pack's song back. A file that cannot serve gives one line in the log and a
/// few words on the row, and changes nothing.
/// </summary>
public sealed class OwnSongs : Behaviour
{
    /// <summary>How long a row says why a file was not used (real seconds).</summary>
    public const float ProblemSeconds = 12;

    public const string MissedMessage = "Files dropped here are not taken: drop a song on a character's row in the list to make it that character's";

    private readonly Dictionary<int, Job> _jobs = new();
    private readonly List<int> _finished = new();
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

    /// <summary>Whether a chart is being made for the character.</summary>
    public bool IsBusy(int index) => _jobs.ContainsKey(index);

    public bool AnyBusy => _jobs.Count > 0;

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
    }

    /// <summary>Files dropped on row <paramref name="index"/>: the first becomes the character's song once its chart is made.</summary>
    public void Drop(int index, IReadOnlyList<string> paths)
    {
        if (paths.Count == 0 || index < 0 || index >= Rows.Count)
        {
            return;
        }

        var file = paths[0];
        if (paths.Count > 1)
        {
            Log.Info("Your own songs: " + paths.Count + " files were dropped on row " + (index + 1) + "; the first, " + Path.GetFileName(file) + ", is used");
        }

        // A new drop on a row still working replaces what it was working on.
        if (_jobs.Remove(index, out var running))
        {
            running.Cancel.Cancel();
        }

        var job = new Job(file);
        _jobs[index] = job;
        var dataFolder = DataFolder;
        var workers = Workers;
        job.Task = Task.Run(() => SongAdding.Add(dataFolder, index, file, workers, p => job.Progress = p, job.Cancel.Token));
        Rows[index].ShowWorking("Making a chart", () => job.Progress);
        _problemUntil[index] = 0;
        Log.Info("Your own songs: making a chart of " + file + " for character " + (index + 1));
    }

    /// <summary>Gives character <paramref name="index"/> its pack's song back.</summary>
    public void Restore(int index)
    {
        if (_jobs.Remove(index, out var running))
        {
            running.Cancel.Cancel();
        }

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
        if (_jobs.Count > 0)
        {
            _finished.Clear();
            foreach (var (index, job) in _jobs)
            {
                if (job.Task!.IsCompleted)
                {
                    _finished.Add(index);
                }
            }

            foreach (var index in _finished)
            {
                _jobs.Remove(index, out var job);
                Finish(index, job!);
            }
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

        var added = task.Result;
        AudioClip clip;
        try
        {
            clip = AudioDecoders.Open(added.SongPath, added.Title);
        }
        catch (InvalidDataException exception)
        {
            Log.Error("Your own songs: the copy of " + job.File + " cannot be played (" + exception.Message + ")");
            Rows[index].ShowProblem(IsOwn(index), "Can't play it");
            _problemUntil[index] = Time.RealTime + ProblemSeconds;
            return;
        }

        var below = index < Content.Below.Count ? Content.Below[index] : null;
        Replace(index, new CharacterContent
        {
            Index = index,
            Song = clip,
            ChartText = added.Made.Chart,
            BackgroundPath = below?.BackgroundPath,
            Voices = below?.Voices ?? new AudioClip?[4],
        }, own: true);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Your own songs: character {0} now dances to \"{1}\": {2} notes at {3:0.#} bpm (the chart took {4:0.0} s for {5:0.#} s of music)",
            index + 1, added.Title, added.Made.Notes, added.Made.Bpm, added.Took.TotalSeconds, added.Made.Seconds));
        if (SongAdding.EndsEarlyLine(job.File, added) is { } endsEarly)
        {
            Log.Warning("Your own songs: " + endsEarly);
        }
    }

    /// <summary>Puts a character's new song and chart in the player, the row and, if it is the one loaded, the playback.</summary>
    private void Replace(int index, CharacterContent character, bool own)
    {
        var fresh = ContentLoading.SongDataOf(character, index);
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

    private sealed class Job(string file)
    {
        private float _progress;

        public string File { get; } = file;

        public CancellationTokenSource Cancel { get; } = new();

        public Task<SongAdding.Added>? Task { get; set; }

        public float Progress
        {
            get => Volatile.Read(ref _progress);
            set => Volatile.Write(ref _progress, value);
        }
    }
}
