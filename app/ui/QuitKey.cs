using Platform;

namespace Posebox.UI;

/// <summary>Ctrl+Q quits, as closing the window does; in every scene, the loading one too.</summary>
public sealed class QuitKey : Behaviour
{
    protected override void OnFrame()
    {
        var input = Owner.World!.Input;
        if (input.WentDown(Key.Q) && input.WithControl(Key.Q))
        {
            Owner.World.RequestQuit();
        }
    }
}
