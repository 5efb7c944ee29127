using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Platform;
using Posebox.Scenes;

namespace Posebox.Bench;

/// <summary>Charts and songs made up for the benchmarks.</summary>
internal static class BenchContent
{
    /// <summary>A chart of <paramref name="notes"/> notes in sections of 16, alternating figures, starting at <paramref name="firstMs"/>.</summary>
    public static string Chart(int notes, float firstMs, float spacingMs, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder("{\"song\":{\"song\":\"bench\",\"bpm\":140,\"needsVoices\":true,\"speed\":2.1,\"notes\":[");
        for (var section = 0; section * 16 < notes; section++)
        {
            text.Append(section == 0 ? "" : ",")
                .Append("{\"lengthInSteps\":16,\"mustHitSection\":").Append(section % 2 == 0 ? "false" : "true")
                .Append(",\"sectionNotes\":[");
            for (var i = section * 16; i < Math.Min(notes, section * 16 + 16); i++)
            {
                var time = firstMs + i * spacingMs;
                text.Append(i == section * 16 ? "" : ",")
                    .Append('[').Append(time.ToString("0.###", CultureInfo.InvariantCulture))
                    .Append(',').Append(random.Next(8))
                    .Append(',').Append(random.Next(4) == 0 ? (random.Next(1, 8) * 62.5).ToString(CultureInfo.InvariantCulture) : "0")
                    .Append(']');
            }

            text.Append("]}");
        }

        return text.Append("]}}").ToString();
    }

    public static GameContent Content(int count, float seconds, Func<int, string> chart, int sampleRate = 8000)
    {
        var content = new GameContent();
        for (var i = 0; i < count; i++)
        {
            content.Songs.Add(new SongData
            {
                song = new AudioClip("bench-song-" + i, new float[(int)(seconds * sampleRate)], 1, sampleRate),
                data = chart(i),
            });
            content.Backgrounds.Add(null);
            content.Voices.Add(new AudioClip?[4]);
        }

        return content;
    }

    /// <summary>The Game scene on a headless host, playing character 0.</summary>
    public static (Host Host, GameScene.Parts Parts) PlayingGame(GameContent content)
    {
        var data = Path.Combine(Path.GetTempPath(), "posebox-bench", Guid.NewGuid().ToString("N"));
        App.SetDataFolder(data);
        Prefs.Reload();
        Prefs.SetInt("0", 1);
        Log.ToConsole = false;
        var host = Host.Headless(44100);
        var root = new SceneObject(GameScene.Name);
        var parts = GameScene.Build(root, content);
        host.World.Add(root);
        host.Step();
        parts.Player.PlayMusic();
        host.Step(30);
        return (host, parts);
    }
}

/// <summary>The music player's per-frame step between notes, and the chart parse against the bare JSON parse.</summary>
[MemoryDiagnoser]
public class PlayerStepBenchmarks
{
    private Host _host = null!;
    private Action _step = null!;

    [GlobalSetup]
    public void Setup()
    {
        // 2,000 notes so far ahead on the chart clock that none fires however long the run.
        var content = BenchContent.Content(3, 60, i => BenchContent.Chart(2000, 1e12f, 100, i), 1000);
        (_host, var parts) = BenchContent.PlayingGame(content);
        _step = PlayerStep.For(parts.Player);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "MusicPlayerState step, no note due (2,000-note chart)")]
    public void StepWithoutNote() => _step();
}

/// <summary>Reaches the state's per-frame hook, the way its machine calls it.</summary>
internal static class PlayerStep
{
    public static Action For(MusicPlayerState player)
    {
        var method = typeof(MusicPlayerState).GetMethod("OnStateUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return method.CreateDelegate<Action>(player);
    }
}

[MemoryDiagnoser]
public class ChartParseBenchmarks
{
    private string[] _charts = null!;

    [GlobalSetup]
    public void Setup() => _charts = Enumerable.Range(0, 27).Select(i => BenchContent.Chart(2000, 500, 60, i)).ToArray();

    [Benchmark(Baseline = true, Description = "JsonDocument.Parse of 27 charts")]
    public int ParseJsonOnly()
    {
        var total = 0;
        foreach (var chart in _charts)
        {
            using var document = JsonDocument.Parse(chart);
            total += document.RootElement.GetProperty("song").GetProperty("notes").GetArrayLength();
        }

        return total;
    }

    [Benchmark(Description = "SongReader: parse and sort 27 charts of 2,000 notes")]
    public int ParseAndSortCharts()
    {
        var total = 0;
        foreach (var chart in _charts)
        {
            using var tree = JTree.Parse(chart);
            total += SongReader.ParseSongData(tree.Root).Count;
        }

        return total;
    }
}

/// <summary>A whole headless frame of the Game scene while a song plays: input, hooks, routines, drawing, mixing.</summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private Host _host = null!;

    [Params(false, true)]
    public bool NotesFiring { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Between notes (steady state: the notes lie far ahead), or a dense chart with a note every
        // 150 ms. The song loops, so the run never reaches its end.
        var content = BenchContent.Content(3, 600, i => NotesFiring ? BenchContent.Chart(4000, 1500, 150, i) : BenchContent.Chart(2000, 1e12f, 100, i), 1000);
        (_host, var parts) = BenchContent.PlayingGame(content);
        parts.Player.OnLoopChange(true);
        _host.Step(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Game scene: one headless frame while playing")]
    public void Frame() => _host.Step();
}

/// <summary>
/// A whole headless frame of the test screen while a song plays with a note every 150 ms, the
/// pointer resting over a direction button: in a tall window (the screen over the stage) and a
/// wide one, where the card and the lanes of notes are drawn too and the hover is found again
/// every frame.
/// </summary>
[MemoryDiagnoser]
public class TestScreenFrameBenchmarks
{
    private Host _host = null!;

    [Params(false, true)]
    public bool Wide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.Content(3, 600, i => BenchContent.Chart(4000, 1500, 150, i), 1000);
        (_host, var parts) = BenchContent.PlayingGame(content);
        if (Wide)
        {
            Screen.SetSize(1440, 900);
            _host.Step();
        }

        parts.Player.OnLoopChange(true);
        var button = parts.Test.Directions[0].Owner.WorldRect;
        _host.World.Input.QueuePointerMove(button.X + button.Width / 2, button.Y + button.Height / 2);
        _host.Step(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Test screen: one headless frame while playing, the pointer over a button")]
    public void Frame() => _host.Step();
}

/// <summary>
/// A whole headless frame of the Game scene with the list open beside the stage in a 1920 x 1080
/// window while a song plays: 27 cards, each bust copied from its kept drawing, the playing bars.
/// </summary>
[MemoryDiagnoser]
public class ListFrameBenchmarks
{
    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.Content(27, 600, i => BenchContent.Chart(2000, 1e12f, 100, i), 1000);
        (_host, var parts) = BenchContent.PlayingGame(content);
        Screen.SetSize(1920, 1080);
        parts.Player.OnLoopChange(true);
        parts.Player.OnSelectCharStateClick();
        _host.Step(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Game scene: one headless frame, the list open at 1920 x 1080, playing")]
    public void Frame() => _host.Step();
}
