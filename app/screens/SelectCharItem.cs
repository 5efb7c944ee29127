using System.Globalization;
using Platform;

/// <summary>
/// One row of the character list: its song name and an unlock, play or pause button depending on
/// whether the character is locked and whether it is the one playing.
/// </summary>
public class SelectCharItem : Behaviour
{
    private static readonly Color Current = Posebox.UI.Theme.CurrentSong;
    private static readonly Color Other = new(0, 0, 0, 1);

    /// <summary>The row whose unlock button was pressed last.</summary>
    public static int indexUnlock;

    public int index;
    public Label txtSongName = null!;
    public IntParameter charater = null!;
    public SceneObject btnPlay = null!;
    public SceneObject btnPause = null!;
    public SceneObject btnUnlock = null!;

    private Action? _onClick;
    private Action<AdPlacement>? _onRewarded;

    private bool Unlocked => Prefs.GetInt(index.ToString(CultureInfo.InvariantCulture), 0) != 0;

    private bool MusicPlaying => MusicPlayerState.instance!.IsPlaying;

    protected override void OnCreate()
    {
        Signals.Get<OnChangeCharSignals>().AddListener(OnChangeChar);
        Signals.Get<OnPlayClick>().AddListener(OnPlaySignalReceive);
        Signals.Get<OnPauseClick>().AddListener(OnPauseSignalReceive);
    }

    protected override void OnShown()
    {
        if (Unlocked)
        {
            btnUnlock.Hide();
            btnPlay.Show();
            btnPause.Hide();
            if (MusicPlaying && index == charater.Value)
            {
                btnPlay.Hide();
                btnPause.Show();
            }

            if (index == charater.Value)
            {
                txtSongName.Color = Current;
            }
        }
        else
        {
            btnUnlock.Show();
            btnPlay.Hide();
            btnPause.Hide();
        }

        // However often the row is shown, a click calls OnClick once.
        var button = Owner.GetComponent<Button>();
        if (button != null)
        {
            _onClick ??= OnClick;
            button.Clicked.RemoveListener(_onClick);
            button.Clicked.AddListener(_onClick);
        }

        AdNetwork.RewardedVideoRewarded += _onRewarded ??= RewardedVideoAdRewardedEvent;
    }

    protected override void OnHidden()
    {
        if (_onRewarded != null)
        {
            AdNetwork.RewardedVideoRewarded -= _onRewarded;
        }
    }

    public void OnChangeChar(int i, bool changePos)
    {
        // A destroyed screen keeps its subscription (they are never removed) but no longer answers.
        if (IsDestroyed)
        {
            return;
        }

        if (!Unlocked)
        {
            return;
        }

        var playingHere = i == index && MusicPlaying;
        btnPlay.SetShown(!playingHere);
        btnPause.SetShown(playingHere);
        txtSongName.Color = i == index ? Current : Other;
    }

    public void OnClick()
    {
        if (!Unlocked)
        {
            return;
        }

        Signals.Get<OnChangeCharSignals>().Dispatch(index, true);
        charater.Value = index;
        MusicPlayerState.instance!.OnTestCharStateClick();
    }

    public void OnUnlockClick()
    {
        indexUnlock = index;
        MusicPlayerState.instance!.PauseMusic();
        if (AdNetwork.IsRewardedVideoAvailable)
        {
            AdNetwork.ShowRewardedVideo();
        }
    }

    public void OnPlayClick()
    {
        Signals.Get<OnChangeCharSignals>().Dispatch(index, false);
        MusicPlayerState.instance!.OnChangeCharIgnoreSuffle(index);
    }

    public void OnPauseClick() => MusicPlayerState.instance!.PauseMusic();

    public void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        if (index != indexUnlock)
        {
            return;
        }

        btnUnlock.Hide();
        btnPlay.Show();
        btnPause.Hide();
        Prefs.SetInt(index.ToString(CultureInfo.InvariantCulture), 1);
    }

    public void OnPlaySignalReceive()
    {
        // A destroyed screen keeps its subscription (they are never removed) but no longer answers.
        if (IsDestroyed)
        {
            return;
        }

        if (Unlocked)
        {
            btnPlay.SetShown(index != charater.Value);
            btnPause.SetShown(index == charater.Value);
        }
    }

    public void OnPauseSignalReceive()
    {
        // A destroyed screen keeps its subscription (they are never removed) but no longer answers.
        if (IsDestroyed)
        {
            return;
        }

        if (Unlocked)
        {
            btnPlay.Show();
            btnPause.Hide();
        }
    }
}
