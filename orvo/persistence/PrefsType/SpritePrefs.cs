using Platform;

namespace Orvo.PrefsType;

[Serializable]
public class SpritePrefs : KeyValuePair<Sprite?>
{
}
