using Platform;
using Posebox.Scenes;

/// <summary>
/// The music bar's transport worked from outside the bar (the keyboard, the desktop's media
/// controls). Each operation presses the control a user would tap, or calls the handler the control
/// calls, so the signals, the list rows, the session and the saves follow as they do for a tap.
/// </summary>
public sealed class Transport(MusicPlayerState player, MusicBar.Parts bar)
{
    /// <summary>Whether the bar shows the pause button: the song plays, as far as a user can see.</summary>
    public bool IsPlaying => bar.Pause.Owner.IsShown;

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

    /// <summary>Moves the song by <paramref name="seconds"/> from where it is, as a press on the progress slider there would.</summary>
    public void SeekBy(float seconds) => player.Seek(player.musicPlayer.Time + seconds);
}
