namespace Orvo.PrefsType;

[Serializable]
public class StringPrefs : KeyValuePair<string?>
{
}
