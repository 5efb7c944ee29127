using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Platform;
using Posebox.Content;
using Posebox.Packs;
using Posebox.Tests.Content;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Reliability;

/// <summary>
/// A damaged content pack, its manifest or one of its files: loading never throws. An unreadable
/// manifest gives an empty pack and one line; a manifest still readable, or a damaged song, chart,
/// background or voice, costs at most a line for each damaged place and the rest of the pack loads;
/// a damaged song or voice, when it is played, is silent rather than fatal. What loading allocates
/// stays within the intact pack's cost and a share of the damaged file's size.
/// </summary>
public sealed class DamagedPackTests : IDisposable
{
    private const int Characters = 27;

    /// <summary>The character whose files are damaged.</summary>
    private const int Victim = 5;

    private const long FixedAllocation = 1024 * 1024;

    private const long AllocationPerByte = 64;

    private readonly PackFixture _pack = new(Characters);
    private readonly TestWorld _world = new();
    private readonly byte[] _manifest;
    private readonly int _intactLines;
    private readonly long _intactAllocation;

    public DamagedPackTests()
    {
        _manifest = File.ReadAllBytes(ManifestPath);

        // The intact pack, loaded twice so the second load's cost is that of a warm run.
        ContentPack.Load(_pack.Folder);
        Log.ClearCapture();
        _intactAllocation = Allocation.OnThisThread(() => ContentPack.Load(_pack.Folder));
        _intactLines = Log.Captured.Count;
    }

    private string ManifestPath => _pack.File(ContentPack.ManifestName);

    /// <summary>The files of the damaged character, each with the damage its format invites.</summary>
    private (string Role, string Path)[] VictimFiles =>
    [
        ("song", _pack.File($"songs/song-{Victim}.qoa")),
        ("chart", _pack.File($"charts/song-{Victim}.json")),
        ("background", _pack.File($"backgrounds/{Victim}.png")),
        ("voice", _pack.File($"voices/{Victim}-{Direction.Names[2]}.wav")),
    ];

    public void Dispose()
    {
        _pack.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_intact_pack_loads_whole_without_a_line()
    {
        var pack = ContentPack.Load(_pack.Folder);

        Assert.Equal(Characters, pack.Characters.Count);
        Assert.All(pack.Characters, AssertComplete);
        Assert.Equal(0, _intactLines);
    }

    [Property(MaxTest = 1000)]
    public Property A_damaged_manifest_gives_the_pack_or_an_empty_one_with_a_line_for_each_damaged_place()
    {
        ExpectPackLines();
        return Prop.ForAll(Damage.Json(_manifest, 1024).ToArbitrary(), LoadWithDamagedManifest);
    }

    [Property(MaxTest = 1000)]
    public Property A_damaged_file_costs_its_character_that_file_alone()
    {
        ExpectPackLines();
        return Prop.ForAll(FileDamages().ToArbitrary(), c => LoadWithDamagedFile(c.Role, c.Path, c.Input));
    }

    /// <summary>The error lines a damaged pack may give, as <see cref="AssertPackLines"/> checks them.</summary>
    private void ExpectPackLines()
    {
        _world.ExpectError("Content pack");
        _world.ExpectError("Can't decode audio clip");
    }

    private Gen<(string Role, string Path, DamagedInput Input)> FileDamages()
    {
        var kinds = new List<Gen<(string, string, DamagedInput)>>();
        foreach (var (role, path) in VictimFiles)
        {
            var sample = File.ReadAllBytes(path);
            var damages = new List<Gen<DamagedInput>> { Damage.RandomBytes(512), Damage.Truncations(sample), Damage.BitFlips(sample) };
            switch (role)
            {
                case "song":
                    // QOA: the total sample count, then the first frame's header (channels and
                    // rate, samples and size), big-endian.
                    damages.Add(Damage.HugeInt32(sample, 4, 8, 12));
                    break;
                case "voice":
                    // WAV: the RIFF size, the fmt chunk's size, rate and byte rate, the data chunk's size.
                    damages.Add(Damage.HugeInt32(sample, 4, 16, 24, 28, 40));
                    break;
                case "background":
                    // PNG: the IHDR chunk's length, width and height.
                    damages.Add(Damage.HugeInt32(sample, 8, 16, 20));
                    break;
                default:
                    damages.Add(Damage.Json(sample, 512));
                    break;
            }

            kinds.Add(Gen.OneOf(damages).Select(input => (role, path, input)));
        }

        return Gen.OneOf(kinds);
    }

    private void LoadWithDamagedManifest(DamagedInput input)
    {
        File.WriteAllBytes(ManifestPath, input.Bytes);
        try
        {
            Log.ClearCapture();
            ContentPack pack = null!;
            var allocated = Allocation.OnThisThread(() => pack = ContentPack.Load(_pack.Folder));

            var lines = AssertPackLines();
            Assert.True(pack.Characters.Count is 0 or Characters, pack.Characters.Count + " characters");
            if (pack.Characters.Count == 0)
            {
                // An unusable manifest is not logged here: the loader says in one line what it plays instead.
                Assert.Equal(_intactLines, lines.Count);
                Assert.Contains(ManifestPath, pack.Problem);
            }
            else
            {
                LogLines.AtMost(lines, _intactLines + input.Places);
            }

            Assert.InRange(allocated, 0, 2 * _intactAllocation + FixedAllocation + AllocationPerByte * input.Bytes.Length);
        }
        finally
        {
            File.WriteAllBytes(ManifestPath, _manifest);
        }
    }

    private void LoadWithDamagedFile(string role, string path, DamagedInput input)
    {
        var intact = File.ReadAllBytes(path);
        File.WriteAllBytes(path, input.Bytes);
        try
        {
            Log.ClearCapture();
            ContentPack pack = null!;
            var allocated = Allocation.OnThisThread(() =>
            {
                pack = ContentPack.Load(_pack.Folder);

                // Played, a damaged clip that passed the header check decodes to what it can and logs the rest.
                var clip = role == "song" ? pack.Characters[Victim].Song : role == "voice" ? pack.Characters[Victim].Voices[2] : null;
                _ = clip?.Samples;
            });

            var lines = AssertPackLines();
            LogLines.AtMost(lines, _intactLines + input.Places);
            Assert.All(lines, line => Assert.Contains(Path.GetFileName(path), line));
            Assert.Equal(Characters, pack.Characters.Count);
            for (var i = 0; i < Characters; i++)
            {
                if (i != Victim)
                {
                    AssertComplete(pack.Characters[i]);
                }
            }

            var victim = pack.Characters[Victim];
            Assert.True(role == "song" || victim.Song != null, "the song went with the " + role);
            Assert.True(role == "chart" || victim.ChartText != "{}", "the chart went with the " + role);
            Assert.True(role == "background" || victim.BackgroundPath != null, "the background went with the " + role);
            for (var v = 0; v < victim.Voices.Count; v++)
            {
                Assert.True((role == "voice" && v == 2) || victim.Voices[v] != null, "voice " + v + " went with the " + role);
            }

            Assert.InRange(allocated, 0, 2 * _intactAllocation + FixedAllocation + AllocationPerByte * input.Bytes.Length);
        }
        finally
        {
            File.WriteAllBytes(path, intact);
        }
    }

    /// <summary>Every line the load wrote is an error line of the pack's; their texts.</summary>
    private static List<string> AssertPackLines()
    {
        var lines = new List<string>();
        foreach (var entry in Log.Captured)
        {
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.True(entry.Text.StartsWith("Content pack", StringComparison.Ordinal) || entry.Text.StartsWith("Can't decode audio clip", StringComparison.Ordinal), entry.Text);
            lines.Add(entry.Text);
        }

        return lines;
    }

    private static void AssertComplete(CharacterContent character)
    {
        Assert.NotNull(character.Song);
        Assert.NotEqual("{}", character.ChartText);
        Assert.NotNull(character.BackgroundPath);
        Assert.All(character.Voices, voice => Assert.NotNull(voice));
    }
}
