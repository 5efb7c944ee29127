using Posebox.Scenes;

/// <summary>
/// The music bar's transport worked as a tap works it: every action goes through the button,
/// toggle or slider a user would touch, so the signals, the rows, the session and the saves follow
/// exactly as they do for a tap. A control that a tap could not reach now (hidden, not
/// interactable) does nothing here either.
/// </summary>
public sealed class Transport(MusicPlayerState player, MusicBar.Parts bar)
{
    public bool IsPlaying => player.musicPlayer.IsPlaying;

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

    public void Next() => bar.Next.Click();

    public void Previous() => bar.Previous.Click();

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
}
