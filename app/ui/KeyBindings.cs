using System.Text;
using Platform;
using Posebox.Player;

namespace Posebox.UI;

/// <summary>The screens of the Game scene a key acts on.</summary>
[Flags]
public enum KeyScreens
{
    List = 1,
    Test = 2,
    Both = List | Test,
}

/// <summary>A key as it must go down: with Ctrl held, or without it (with it, it is another key's chord or none).</summary>
public readonly record struct Chord(Key Key, bool Control = false)
{
    /// <summary>A chord is what was held as its key went down, though Ctrl may be let go in the same frame.</summary>
    public bool WentDown(Input input) => input.WentDown(Key) && input.WithControl(Key) == Control;
}

/// <summary>
/// One row of the key table: the keys as the list of keys shows them, what they do, the chords that
/// do it, the screens it acts on and the action. A row without an action is the test screen's,
/// which reads those keys' presses and releases itself; a row that acts even when covered acts
/// over a message, an advert and the list of keys too.
/// </summary>
public sealed record KeyBinding(string Keys, string Help, Chord[] Chords, Action<KeyShortcuts>? Act, KeyScreens Screens = KeyScreens.Both, bool EvenCovered = false)
{
    public bool WentDown(Input input)
    {
        foreach (var chord in Chords)
        {
            if (chord.WentDown(input))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Every key of the app, in the order the list of keys, <c>--help</c> and the README show them.
/// Adding a key is a row here and the action it calls; a key the platform does not tell apart yet
/// is a name in <see cref="Key"/> too.
/// </summary>
public static class KeyBindings
{
    public const float SeekSeconds = 5;

    public static readonly KeyBinding Quit = new("Ctrl+Q", "quit", [new(Key.Q, Control: true)], keys => keys.Owner.World!.RequestQuit(), EvenCovered: true);

    public static readonly KeyBinding[] All =
    [
        new("Space", "play or pause", [new(Key.Space), new(Key.MediaPlay)], keys => keys.Transport.PlayPause()),
        new("N / P", "next / previous song", [new(Key.N), new(Key.MediaNext)], keys => keys.Transport.Next()),
        new("", "", [new(Key.P), new(Key.MediaPrevious)], keys => keys.Transport.Previous()),
        new("R", "shuffle on or off", [new(Key.R)], keys => keys.Transport.ToggleShuffle()),
        new("L", "loop on or off", [new(Key.L)], keys => keys.Transport.ToggleLoop()),

        // The switch hides while the music plays, when it is wanted most: its own click listeners
        // are run, as a tap on it would run them.
        new("M", "music on or off", [new(Key.M)], keys => keys.MusicSwitch.Clicked.Invoke()),
        new("Ctrl+Left/Right", "back / forward 5 s", [new(Key.Left, Control: true)], keys => keys.Transport.SeekBy(-SeekSeconds)),
        new("", "", [new(Key.Right, Control: true)], keys => keys.Transport.SeekBy(SeekSeconds)),
        new("+ / -", "volume up / down 5 %", [new(Key.Plus)], keys => keys.Volume.StepBy(1)),
        new("", "", [new(Key.Minus)], keys => keys.Volume.StepBy(-1)),

        // The tab of the screen not open is the one that takes a tap.
        new("Tab", "test screen or list", [new(Key.Tab)], keys => (keys.TestTab.Interactable ? keys.TestTab : keys.SelectTab).Click()),
        new("Arrows, W A S D", "pose (test screen)", [new(Key.Left), new(Key.Right), new(Key.Up), new(Key.Down), new(Key.A), new(Key.D), new(Key.S), new(Key.W)], null, KeyScreens.Test),
        new("Media keys", "play, pause, next, previous", [new(Key.MediaPause), new(Key.MediaStop)], keys => keys.Transport.Pause()),
        new("F1 or ?", "this list of keys", [new(Key.F1), new(Key.Question)], keys => keys.KeysPanel.Show()),
        Quit,
    ];

    /// <summary>The rows of the list: a row with no keys of its own is listed with the one above it.</summary>
    public static IEnumerable<(string Keys, string Help)> Listed()
    {
        foreach (var binding in All)
        {
            if (binding.Keys.Length > 0)
            {
                yield return (binding.Keys, binding.Help);
            }
        }
    }

    /// <summary>The list as <c>--help</c> prints it, one key a line under a heading.</summary>
    public static string Text(string heading)
    {
        var text = new StringBuilder(heading);
        foreach (var (keys, help) in Listed())
        {
            text.Append("\n  ").Append(keys.PadRight(20)).Append(help);
        }

        return text.ToString();
    }

    /// <summary>The list as the README gives it: one Markdown item a key, nested under the README's own item.</summary>
    public static string Markdown()
    {
        var text = new StringBuilder();
        foreach (var (keys, help) in Listed())
        {
            text.Append("  - **").Append(keys).Append("** ").Append(help).Append('\n');
        }

        return text.ToString();
    }
}
