using System.Text.Json.Nodes;
using Platform;
using Posebox.Content;
using Posebox.Content.Pictures;
using Posebox.Packs;

namespace Posebox.Tests.Content;

/// <summary>
/// A small content pack in a temp folder: per character a 0.2 s QOA song, a two-note chart, a
/// 4 x 4 PNG background and four 0.05 s WAV voices. Tests damage one file, then load.
/// </summary>
public sealed class PackFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public PackFixture(int characters)
    {
        Manifest = new JsonObject { ["name"] = "Fixture", ["characters"] = new JsonArray() };
        for (var i = 0; i < characters; i++)
        {
            QoaEncoder.Write(File($"songs/song-{i}.qoa"), Signals.Sine(6400, 1, 32000, 220 + 20 * i), 1, 32000);
            System.IO.File.WriteAllText(File($"charts/song-{i}.json"), ChartText(i));
            PngWriter.Write(File($"backgrounds/{i}.png"), 4, 4, new byte[4 * 4 * 4]);
            var voices = new JsonArray();
            foreach (var direction in Direction.Names)
            {
                WavWriter.Write(File($"voices/{i}-{direction}.wav"), Signals.Sine(1600, 1, 32000, 440), 1, 32000);
                voices.Add($"voices/{i}-{direction}.wav");
            }

            Characters.Add(new JsonObject
            {
                ["song"] = $"songs/song-{i}.qoa",
                ["chart"] = $"charts/song-{i}.json",
                ["offset"] = 10.5 * i,
                ["background"] = $"backgrounds/{i}.png",
                ["voices"] = voices,
            });
        }

        SaveManifest();
    }

    /// <summary>The pack, one level below the temp folder, so a file can sit just outside it.</summary>
    public string Folder => System.IO.Path.Combine(_folder.Path, "pack");

    public JsonObject Manifest { get; }

    public JsonArray Characters => (JsonArray)Manifest["characters"]!;

    public static string ChartText(int index) =>
        "{\"song\": {\"song\": \"Song " + index + "\", \"bpm\": 120, \"notes\": [{\"mustHitSection\": true, \"sectionNotes\": [[500, 1, 0], [1000, 2, 250]]}]}}";

    public string File(string relative) => _folder.File(System.IO.Path.Combine("pack", relative));

    public string Outside(string relative) => _folder.File(relative);

    public void SaveManifest() => System.IO.File.WriteAllText(File(ContentPack.ManifestName), Manifest.ToJsonString());

    public void Dispose() => _folder.Dispose();
}
