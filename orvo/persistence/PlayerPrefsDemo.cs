using Platform;

namespace Orvo;

/// <summary>The key-value store's demo component; it has nothing to show at start-up.</summary>
public class PlayerPrefsDemo : Behaviour
{
    protected override void OnFirstFrame()
    {
    }
}
