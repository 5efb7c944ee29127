using Platform;

namespace Posebox.UI;

/// <summary>The key table's quit (Ctrl+Q) on a scene without the app's other keys: the loading scene.</summary>
public sealed class QuitKey : Behaviour
{
    protected override void OnFrame()
    {
        if (KeyBindings.Quit.WentDown(Owner.World!.Input))
        {
            Owner.World.RequestQuit();
        }
    }
}
