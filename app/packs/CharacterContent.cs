using Platform;

namespace Posebox.Packs;

/// <summary>
/// One character's files from a content pack, checked at load. Whatever failed its check is
/// null (the chart is "{}"), so the character stays listed with what could be loaded.
/// </summary>
public sealed class CharacterContent
{
    private static readonly AudioClip?[] NoVoices = new AudioClip?[4];

    public int Index { get; init; }

    /// <summary>False where the pack's entry is null: the character comes from the pack under it.</summary>
    public bool Given { get; init; } = true;

    /// <summary>The song, decoded on first play; named after its file ("neon-alley") or the entry's title.</summary>
    public AudioClip? Song { get; init; }

    /// <summary>The chart's JSON text; "{}", a chart without notes, when it failed.</summary>
    public string ChartText { get; init; } = "{}";

    /// <summary>Milliseconds added to the playback position to give the chart clock.</summary>
    public float Offset { get; init; }

    /// <summary>Full path of a checked PNG image, or null.</summary>
    public string? BackgroundPath { get; init; }

    /// <summary>Four voice clips, left, down, up, right; null where missing or bad.</summary>
    public IReadOnlyList<AudioClip?> Voices { get; init; } = NoVoices;
}
