using Platform;

namespace Orvo.PrefsType;

[Serializable]
public class ColorPrefs : KeyValuePair<Color>
{
}
