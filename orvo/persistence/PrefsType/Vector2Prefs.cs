using System.Numerics;

namespace Orvo.PrefsType;

[Serializable]
public class Vector2Prefs : KeyValuePair<Vector2>
{
}
