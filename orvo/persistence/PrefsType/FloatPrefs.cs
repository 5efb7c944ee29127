namespace Orvo.PrefsType;

[Serializable]
public class FloatPrefs : KeyValuePair<float>
{
}
