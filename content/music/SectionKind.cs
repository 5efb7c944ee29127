namespace Posebox.Content.Music;

public enum SectionKind
{
    Intro,
    Verse,
    Chorus,
    Bridge,

    /// <summary>The drums drop out and the song breathes before its last, biggest chorus.</summary>
    Breakdown,

    /// <summary>The last, biggest chorus; in character 11's song it opens on the special moment.</summary>
    Climax,
    Outro,
}
