using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Platform;

namespace Posebox.Cli;

/// <summary>
/// Writes what happens as JSON lines: signals, the figures' poses with the chart clock and the audio
/// position, scene loads, log lines and slow frames. Each line has t (real seconds since start),
/// frame and kind. The first line ties t to the machine's monotonic clock, so what other programs
/// stamp on that clock (a recording of the sound, say) can be set beside the trace. A trace file
/// that can't be written (a full disk) is said once, and the trace stops there.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    /// <summary>A frame longer than this many frames of the target rate is written as a slow frame.</summary>
    public const double SlowFrame = 1.25;

    private readonly StreamWriter _out;
    private readonly IClock _clock;
    private readonly World _world;
    private readonly MemoryStream _line = new();
    private readonly Utf8JsonWriter _json;
    private MusicPlayerState? _player;
    private readonly string _path;
    private double _lastFlush;
    private bool _failed;
    private double _lastFrame = double.NaN;

    public TraceWriter(string path, World world, IClock clock)
    {
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _out = new StreamWriter(RegularFile.Create(_path), new UTF8Encoding(false));
        _world = world;
        _clock = clock;
        _json = new Utf8JsonWriter(_line);
        Log.Written += OnLog;
        world.SceneLoaded += OnScene;
        Signals.Get<OnChangeCharSignals>().AddListener(OnChange);
        Signals.Get<OnPlayClick>().AddListener(OnPlay);
        Signals.Get<OnPauseClick>().AddListener(OnPause);
        WriteClock();
    }

    /// <summary>The trace of <paramref name="path"/>, or null after a line saying why it can't be written.</summary>
    public static TraceWriter? TryOpen(string path, World world, IClock clock)
    {
        try
        {
            return new TraceWriter(path, world, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            var problem = Directory.Exists(folder) ? FileProblem.OfFile(e, full) : "its folder " + folder + ": " + FileProblem.OfFolder(e, folder);
            Log.Error("The trace file " + full + " can't be written (" + problem + "); this run keeps no trace");
            return null;
        }
    }

    /// <summary>Follows the music player once it is set up; called once a frame.</summary>
    public void Update()
    {
        if (MusicPlayerState.instance is { } player && player != _player)
        {
            if (_player != null)
            {
                _player.Posed -= OnPosed;
            }

            _player = player;
            player.Posed += OnPosed;
        }

        var now = _clock.Now;
        var rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
        if (now - _lastFrame > SlowFrame / rate)
        {
            var milliseconds = Math.Round((now - _lastFrame) * 1000.0, 2);
            Write("frame", w => w.WriteNumber("ms", milliseconds));
        }

        _lastFrame = now;
        if (now - _lastFlush > 1)
        {
            _lastFlush = now;
            Guarded(_out.Flush);
        }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        _world.SceneLoaded -= OnScene;
        Signals.Get<OnChangeCharSignals>().RemoveListener(OnChange);
        Signals.Get<OnPlayClick>().RemoveListener(OnPlay);
        Signals.Get<OnPauseClick>().RemoveListener(OnPause);
        if (_player != null)
        {
            _player.Posed -= OnPosed;
        }

        Guarded(_out.Flush);
        try
        {
            _out.Dispose();
        }
        catch (IOException)
        {
            // The failure was said by the flush just before.
            _out.BaseStream.Dispose();
        }

        _json.Dispose();
    }

    private void OnChange(int index, bool changePos) => Write("signal", w =>
    {
        w.WriteString("name", nameof(OnChangeCharSignals));
        w.WriteStartArray("args");
        w.WriteNumberValue(index);
        w.WriteBooleanValue(changePos);
        w.WriteEndArray();
    });

    private void OnPlay() => Signal(nameof(OnPlayClick));

    private void OnPause() => Signal(nameof(OnPauseClick));

    private void Signal(string name) => Write("signal", w =>
    {
        w.WriteString("name", name);
        w.WriteStartArray("args");
        w.WriteEndArray();
    });

    private void OnPosed(Animator animator, int direct, Note? note)
    {
        var player = _player!;
        var song = player.songDatas.Count > player.charId.Value ? player.songDatas[player.charId.Value] : null;
        Write("pose", w =>
        {
            w.WriteString("figure", animator == player.bfAnimator ? "partner" : "char");
            w.WriteNumber("direct", direct);
            if (note != null)
            {
                w.WriteNumber("note", note.time);
            }
            else
            {
                w.WriteNull("note");
            }

            w.WriteNumber("clock", Math.Round(player.ChartClock, 3));
            w.WriteNumber("audio", Math.Round(player.musicPlayer.Time * 1000.0 + (song?.offset ?? 0), 3));
            w.WriteNumber("heard", Math.Round(player.musicPlayer.HeardTime * 1000.0 + (song?.offset ?? 0), 3));
        });
    }

    /// <summary>
    /// The monotonic clock (CLOCK_MONOTONIC on Linux, the clock of <see cref="Stopwatch.GetTimestamp"/>),
    /// in seconds, at t = 0: read beside the trace's own clock, so a line's t plus it is the line's
    /// moment on the machine's clock.
    /// </summary>
    private void WriteClock()
    {
        var monotonic = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        var origin = monotonic - _clock.Now;
        Write("clock", w => w.WriteNumber("monotonic", Math.Round(origin, 7)));
    }

    private void OnScene(string name) => Write("scene", w => w.WriteString("name", name));

    private void OnLog(LogEntry entry) => Write("log", w =>
    {
        w.WriteString("level", entry.Level.ToString().ToLowerInvariant());
        w.WriteString("text", entry.Text);
    });

    private void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        lock (_line)
        {
            if (_failed)
            {
                return;
            }

            _line.SetLength(0);
            _json.Reset(_line);
            _json.WriteStartObject();
            _json.WriteNumber("t", Math.Round(_clock.Now, 4));
            _json.WriteNumber("frame", Time.FrameCount);
            _json.WriteString("kind", kind);
            fields(_json);
            _json.WriteEndObject();
            _json.Flush();
            var line = Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length);
            Guarded(() => _out.WriteLine(line));
        }
    }

    // A failed write stops the trace; the line saying so is itself not traced.
    private void Guarded(Action write)
    {
        lock (_line)
        {
            if (_failed)
            {
                return;
            }

            try
            {
                write();
                return;
            }
            catch (IOException e)
            {
                _failed = true;
                Log.Error("The trace file " + _path + " can't be written (" + FileProblem.OfFile(e, _path) + "); the trace stops here");
            }
        }
    }
}
