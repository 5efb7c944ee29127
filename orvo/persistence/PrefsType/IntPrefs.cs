namespace Orvo.PrefsType;

[Serializable]
public class IntPrefs : KeyValuePair<int>
{
}
