using Platform;
using Posebox.Scenes;

namespace Posebox.UI;

/// <summary>
/// Keeps the window's title on what is loaded: "Song title · Character - Posebox" while the player
/// holds a song, "Posebox" otherwise, so the taskbar and window switcher say what plays.
/// </summary>
public sealed class WindowTitleFollower : Behaviour
{
    public const string AppName = "Posebox";

    private AudioClip? _clip;
    private int _character = -1;

    public MusicPlayerState? Player { get; set; }

    /// <summary>The title for a song's clip name and a character index.</summary>
    public static string TitleFor(string? clipName, int character) =>
        string.IsNullOrEmpty(clipName)
            ? AppName
            : MusicPlayerState.Title(clipName) + " · " + CharacterList.CharacterName(character) + " - " + AppName;

    protected override void OnFrame()
    {
        if (Player == null)
        {
            return;
        }

        var clip = Player.musicPlayer.Clip;
        var character = Player.charId.Value;
        if (clip == _clip && character == _character)
        {
            return;
        }

        _clip = clip;
        _character = character;
        App.WindowTitle = TitleFor(clip?.Name, character);
    }

    protected override void OnDestroyed() => App.WindowTitle = AppName;
}
