using Platform;
using Posebox.Mine;
using Posebox.Packs;
using Posebox.Tests.Content;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Mine;

/// <summary>Files of every sort a user might drop, made with sox: each gives a chart or one line, and a refused one changes nothing.</summary>
public sealed class SongAddingTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestWorld _world = new();

    public void Dispose()
    {
        _folder.Dispose();
        _world.Dispose();
    }

    private string Data => _folder.File("data");

    [SoxFact]
    public void A_tune_becomes_the_characters_song_with_a_chart_on_its_notes()
    {
        var song = Sox.Tune(_folder.File("in/Sunny_Day.wav"), repeats: 2);

        var added = SongAdding.Add(Data, 6, song, workers: 4);

        Assert.Equal("Sunny Day", added.Title);
        Assert.InRange(added.Made.Bpm, 117.6, 122.4);
        using var chart = JTree.Parse(added.Made.Chart);
        var notes = SongReader.ParseSongData(chart.Root);

        // 32 plucked notes of half a second from 0: nearly all of them posed.
        var expected = Enumerable.Range(0, 32).Select(i => i * 0.5).ToList();
        var matched = Posebox.Analysis.OnsetDetector.Matches(expected, notes.Select(n => n.time / 1000.0).ToList(), 0.05);
        Assert.True(matched >= 28, matched + " of 32 notes posed, " + notes.Count + " poses");
        var pack = ContentPack.Load(OwnPack.FolderIn(Data));
        Assert.Equal("Sunny Day", pack.Characters[6].Song!.Name);
        Assert.Equal(added.Made.Chart, pack.Characters[6].ChartText);
    }

    /// <summary>Each case: how the file is made, and the line it gives (null: it is taken).</summary>
    [SoxTheory]
    [InlineData("silent", "silent.wav: it is silent, so there is nothing to dance to; nothing was changed")]
    [InlineData("half-second", "half-second.wav: it lasts only 0.5 s; a song needs at least a second; nothing was changed")]
    [InlineData("three-seconds", null)]
    [InlineData("not-audio", "not-audio.wav: it cannot be decoded (")]
    [InlineData("cut-short", null)]
    [InlineData("header-only", "header-only.wav: it cannot be decoded (")]
    [InlineData("unknown-kind", "unknown-kind.xyz: it cannot be decoded (no audio decoder for \".xyz\" files")]
    [InlineData("noise", "noise.wav: " + ChartMaker.NoPulseReason + "; nothing was changed")]
    [InlineData("folder", "folder.wav: a folder, not a song file; nothing was changed")]
    [InlineData("missing", "missing.wav: no such file; nothing was changed")]
    public void Every_file_gives_a_chart_or_one_line_and_a_refused_one_changes_nothing(string kind, string? line)
    {
        OwnPack.Add(Data, 2, Sox.Tune(_folder.File("in/before.wav"), repeats: 1), "{\"song\": {}}", "Before");
        var manifest = File.ReadAllText(Path.Combine(OwnPack.FolderIn(Data), ContentPack.ManifestName));
        var path = Make(kind);

        SongAdding.Added? added = null;
        var refused = Record.Exception(() => added = SongAdding.Add(Data, 2, path, workers: 4));

        if (line == null)
        {
            Assert.Null(refused);
            Assert.NotNull(added);
            using var chart = JTree.Parse(added!.Made.Chart);
            Assert.NotEmpty(SongReader.ParseSongData(chart.Root));
            return;
        }

        var exception = Assert.IsType<SongRefusedException>(refused);
        Assert.StartsWith(kind == "missing" ? path.Replace("missing.wav", line) : line, exception.Message);
        Assert.EndsWith("; nothing was changed", exception.Message);
        Assert.DoesNotContain('\n', exception.Message);
        Assert.NotEmpty(exception.Brief);
        Assert.Equal(manifest, File.ReadAllText(Path.Combine(OwnPack.FolderIn(Data), ContentPack.ManifestName)));
        Assert.Single(Directory.GetFiles(Path.Combine(OwnPack.FolderIn(Data), "songs")));
    }

    [SoxFact]
    public void A_song_of_over_twenty_minutes_is_taken_with_at_most_a_few_poses_a_second()
    {
        // 21 minutes of a note struck twice a second, at a low rate to keep the file small.
        var path = _folder.File("in/long.wav");
        Sox.Run("-n", "-r", "8000", "-c", "1", path, "synth", "1260", "sine", "440", "tremolo", "2", "100");

        var added = SongAdding.Add(Data, 0, path, workers: Environment.ProcessorCount);

        Assert.Equal(1260, added.Made.Seconds, 0);
        using var chart = JTree.Parse(added.Made.Chart);
        var times = SongReader.ParseSongData(chart.Root).Select(n => n.time / 1000.0).ToList();
        Assert.NotEmpty(times);
        Assert.True(times.Count <= 1260 * Posebox.Mine.ChartMaker.MostPerSecond);
        Assert.True(times[^1] > 1200, "the chart stops at " + times[^1] + " s");
    }

    private string Make(string kind)
    {
        var ext = kind == "unknown-kind" ? ".xyz" : ".wav";
        var path = _folder.File("in/" + kind + ext);
        switch (kind)
        {
            case "silent":
                Sox.Run("-n", "-r", "22050", "-c", "2", path, "trim", "0", "10");
                break;
            case "half-second":
                Sox.Run("-n", "-r", "22050", path, "synth", "0.5", "pluck", "C4");
                break;
            case "three-seconds":
                Sox.Run("-n", "-r", "22050", path, "synth", "0.5", "pluck", "C4", "pluck", "E4", "repeat", "5");
                break;
            case "noise":
                Sox.Run("-n", "-r", "22050", path, "synth", "10", "whitenoise", "vol", "0.5");
                break;
            case "not-audio":
                File.WriteAllText(path, "these are not the bytes of a song");
                break;
            case "cut-short":
                // A song whose file ends half way, as a copy cut short leaves it.
                Sox.Tune(path, repeats: 1);
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "header-only":
                Sox.Tune(path, repeats: 1);
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..44]);
                break;
            case "unknown-kind":
                Sox.Tune(_folder.File("in/tmp.wav"), repeats: 1);
                File.Move(_folder.File("in/tmp.wav"), path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }

        return path;
    }
}
