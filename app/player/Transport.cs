using Posebox.Scenes;

namespace Posebox.Player;

/// <summary>
/// The music bar's transport worked from outside the bar (the keyboard, the desktop's media
/// controls) as a tap works it: every action goes through the button, toggle or slider a user
/// would touch, so the signals, the rows, the session and the saves follow exactly as they do for
/// a tap. A control that a tap could not reach now (hidden, not interactable) does nothing here
/// either.
/// </summary>
public sealed class Transport(MusicPlayerState player, MusicBar.Parts bar)
{
    /// <summary>Whether the music plays, as the player holds it.</summary>
    public bool IsPlaying => player.IsPlaying;

    /// <summary>The play or the pause button, whichever is shown.</summary>
    public void PlayPause()
    {
        if (IsPlaying)
        {
            bar.Pause.Click();
        }
        else
        {
            bar.Play.Click();
        }
    }

    public void Play()
    {
        if (!IsPlaying)
        {
            bar.Play.Click();
        }
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            bar.Pause.Click();
        }
    }

    public void Next() => bar.Next.Click();

    public void Previous() => bar.Previous.Click();

    public void ToggleShuffle() => bar.Shuffle.Click();

    public void ToggleLoop() => bar.Loop.Click();

    public void SetShuffle(bool on)
    {
        if (bar.Shuffle.IsOn != on)
        {
            bar.Shuffle.Click();
        }
    }

    public void SetLoop(bool on)
    {
        if (bar.Loop.IsOn != on)
        {
            bar.Loop.Click();
        }
    }

    /// <summary>Puts the song at <paramref name="seconds"/> as a press on the progress slider would; past the end is the song's end.</summary>
    public void Seek(float seconds) => bar.Time.MoveTo(seconds);

    /// <summary>Moves the song by <paramref name="seconds"/> from where it is.</summary>
    public void SeekBy(float seconds) => Seek(player.Position + seconds);
}
