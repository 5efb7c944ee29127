using Platform;

namespace Posebox.Scenes;

/// <summary>What the Game scene is built from: per character its song, background and voices.</summary>
public sealed class GameContent
{
    public List<SongData> Songs { get; } = new();

    /// <summary>"Background/" + index, or null where the picture could not be loaded.</summary>
    public List<Sprite?> Backgrounds { get; } = new();

    /// <summary>Four voice clips per character (left, down, up, right); null where one failed.</summary>
    public List<AudioClip?[]> Voices { get; } = new();

    /// <summary>Each character as the packs under the user's own songs give it: what a row's "Restore" goes back to. Empty for content built otherwise.</summary>
    public List<Posebox.Packs.CharacterContent> Below { get; } = new();

    /// <summary>Whether each character plays a song of the user's own (as many as <see cref="Below"/>).</summary>
    public List<bool> Own { get; } = new();

    public int Count => Songs.Count;
}
