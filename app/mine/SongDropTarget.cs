using Platform;

namespace Posebox.Mine;

/// <summary>On a row of the character list: a song file dropped on it becomes that character's, and more files the next characters'.</summary>
public sealed class SongDropTarget : Component, IFileDropTarget
{
    public int Index { get; set; }

    public OwnSongs? Songs { get; set; }

    public void OnFilesDropped(IReadOnlyList<string> paths) => Songs?.Drop(Index, paths);
}
