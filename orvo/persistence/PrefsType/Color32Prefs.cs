using Platform;

namespace Orvo.PrefsType;

[Serializable]
public class Color32Prefs : KeyValuePair<Color32>
{
}
