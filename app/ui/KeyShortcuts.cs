using Platform;
using Posebox.Player;

namespace Posebox.UI;

/// <summary>
/// The app's keys on the Game scene, as <see cref="KeyBindings"/> lists them. Each works a control
/// as a tap on it would (see <see cref="Transport"/>), so what follows is the same. The test screen
/// keeps the arrows and W A S D; with Ctrl held the left and right arrows seek instead, and the
/// test screen lets them be.
/// <para>
/// The list of keys opens over everything and any key closes it, the key then doing nothing else.
/// While a message or an advert covers the app no key reaches the controls beneath, as no tap does;
/// Ctrl+Q quits all the same.
/// </para>
/// </summary>
public sealed class KeyShortcuts : Behaviour
{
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

    /// <summary>The screen open now: the test screen's tab takes no tap while it is open.</summary>
    public KeyScreens Open => TestTab.Interactable ? KeyScreens.List : KeyScreens.Test;

    protected override void OnFrame()
    {
        var input = Owner.World!.Input;
        foreach (var binding in KeyBindings.All)
        {
            if (binding.EvenCovered && binding.WentDown(input))
            {
                binding.Act!(this);
            }
        }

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

        var open = Open;
        foreach (var binding in KeyBindings.All)
        {
            if (binding is { EvenCovered: false, Act: { } act } && (binding.Screens & open) != 0 && binding.WentDown(input))
            {
                act(this);
            }
        }
    }
}
