namespace Orvo.PrefsType;

[Serializable]
public class BoolPrefs : KeyValuePair<bool>
{
}
