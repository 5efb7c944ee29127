using Platform;

namespace Posebox.UI;

/// <summary>
/// The app's keys, on every screen of the Game scene. Each works a control as a tap on it would
/// (see <see cref="Transport"/>), so what follows is the same. The test screen keeps the arrows and
/// W A S D; with Ctrl held the left and right arrows seek instead, and the test screen lets them be.
/// <para>
/// The list of keys opens over everything and any key closes it, the key then doing nothing else.
/// While a message or an advert covers the app no key reaches the controls beneath, as no tap does.
/// Ctrl+Q is <see cref="QuitKey"/>'s.
/// </para>
/// </summary>
public sealed class KeyShortcuts : Behaviour
{
    public const float SeekSeconds = 5;

    /// <summary>Every key of the app and what it does, in the order the help lists them.</summary>
    public static readonly (string Keys, string Action)[] Help =
    [
        ("Space", "play or pause"),
        ("N / P", "next / previous song"),
        ("R", "shuffle on or off"),
        ("L", "loop on or off"),
        ("M", "music on or off"),
        ("Ctrl+Left/Right", "back / forward 5 s"),
        ("+ / -", "volume up / down 5 %"),
        ("Tab", "test screen or list"),
        ("Arrows, W A S D", "pose (test screen)"),
        ("Media keys", "play, pause, next, previous"),
        ("F1 or ?", "this list of keys"),
        ("Ctrl+Q", "quit"),
    ];

    public Transport Transport { get; set; } = null!;

    public VolumeControl Volume { get; set; } = null!;

    public Button TestTab { get; set; } = null!;

    public Button SelectTab { get; set; } = null!;

    public Button MusicSwitch { get; set; } = null!;

    /// <summary>The list of keys, shown over the app.</summary>
    public SceneObject KeysPanel { get; set; } = null!;

    /// <summary>The message panel, which covers the app while it is open.</summary>
    public SceneObject MessagePanel { get; set; } = null!;

    /// <summary>The timing screen, which takes the keys it needs while it is open.</summary>
    public SceneObject? TimingPanel { get; set; }

    private int _panelClosedFrame = -1;

    /// <summary>
    /// Whether a key pressed now must do nothing else: the list of keys is open (or this frame's
    /// key closed it), or a message, the timing screen or a full-screen advert covers the app.
    /// The test screen's pose keys ask the same.
    /// </summary>
    public bool HoldsKeysBack => KeysPanel.IsShown || _panelClosedFrame == Time.FrameCount || Covered;

    /// <summary>A message, the timing screen or a full-screen advert covers the app: what asks for the player waits, as taps do.</summary>
    public bool Covered => MessagePanel.IsShown || TimingPanel?.IsShown == true || AdNetwork.IsShowing;

    protected override void OnFrame()
    {
        var input = Owner.World!.Input;
        if (KeysPanel.IsShown)
        {
            if (input.AnyKeyWentDown)
            {
                KeysPanel.Hide();
                _panelClosedFrame = Time.FrameCount;
            }

            return;
        }

        if (HoldsKeysBack)
        {
            return;
        }

        if (input.WentDown(Key.F1) || input.WentDown(Key.Question))
        {
            KeysPanel.Show();
            return;
        }

        // A chord is what was held as its key went down, though Ctrl may be let go in the same frame.
        if (input.WentDown(Key.Left) && input.WithControl(Key.Left))
        {
            Transport.SeekBy(-SeekSeconds);
        }

        if (input.WentDown(Key.Right) && input.WithControl(Key.Right))
        {
            Transport.SeekBy(SeekSeconds);
        }

        if (Plain(input, Key.Space) || Plain(input, Key.MediaPlay))
        {
            Transport.PlayPause();
        }

        if (Plain(input, Key.MediaPause) || Plain(input, Key.MediaStop))
        {
            Transport.Pause();
        }

        if (Plain(input, Key.N) || Plain(input, Key.MediaNext))
        {
            Transport.Next();
        }

        if (Plain(input, Key.P) || Plain(input, Key.MediaPrevious))
        {
            Transport.Previous();
        }

        if (Plain(input, Key.R))
        {
            Transport.ToggleShuffle();
        }

        if (Plain(input, Key.L))
        {
            Transport.ToggleLoop();
        }

        if (Plain(input, Key.M))
        {
            // The switch hides while the music plays, when it is wanted most: its own click
            // listeners are run, as a tap on it would run them.
            MusicSwitch.Clicked.Invoke();
        }

        if (Plain(input, Key.Plus))
        {
            Volume.StepBy(1);
        }

        if (Plain(input, Key.Minus))
        {
            Volume.StepBy(-1);
        }

        if (Plain(input, Key.Tab))
        {
            // The tab of the screen not open is the one that takes a tap.
            (TestTab.Interactable ? TestTab : SelectTab).Click();
        }
    }

    /// <summary>A key that went down this frame without Ctrl: with it, it is another key's chord or none.</summary>
    private static bool Plain(Input input, Key key) => input.WentDown(key) && !input.WithControl(key);
}
