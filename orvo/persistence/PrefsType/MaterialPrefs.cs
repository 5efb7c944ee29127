using Platform;

namespace Orvo.PrefsType;

[Serializable]
public class MaterialPrefs : KeyValuePair<Material?>
{
}
