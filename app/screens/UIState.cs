using Platform;

/// <summary>
/// The base of the screen states: entering offers an interstitial, switches the screen's root on
/// and fades it in over a second; leaving fades it out over a tenth of a second and switches it off.
/// </summary>
public class UIState : StateBehaviour
{
    public SceneObject m_uiRoot = null!;
    public Button? m_nextStateBtn;
    public CanvasGroup? m_canvasGroup;
    public StateLink m_nextState = new();

    protected override void OnStateAwake()
    {
        FindCanvasGroup();
        if (m_nextStateBtn != null)
        {
            m_nextStateBtn.Clicked.AddListener(m_nextState.Transition);
        }
    }

    protected override void OnStateBegin()
    {
        FindCanvasGroup();
        In();
    }

    protected override void OnStateEnd() => Out();

    public void In()
    {
        AdsScript.showInterstitial();
        m_uiRoot.Show();
        Fade(0f, 1f, 1f, null).Forget();
    }

    public void Out() => Fade(1f, 0f, 0.1f, m_uiRoot.Hide).Forget();

    /// <summary>Moves the alpha from <paramref name="from"/> to <paramref name="to"/> on scaled time, one pass a frame at its end.</summary>
    public async Task Fade(float from, float to, float duration, Action? endCallback)
    {
        float t = 0;
        while (t < 1)
        {
            t += Platform.Time.FrameTime / duration;
            m_canvasGroup!.Alpha = from + (to - from) * Math.Clamp(t, 0f, 1f);
            await Frame.EndOfFrame();
        }

        endCallback?.Invoke();
    }

    private void FindCanvasGroup()
    {
        if (Component.IsMissing(m_canvasGroup))
        {
            m_canvasGroup = m_uiRoot.GetComponent<CanvasGroup>();
        }
    }
}
