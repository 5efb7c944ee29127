using System.Numerics;

namespace Orvo.PrefsType;

[Serializable]
public class Vector3Prefs : KeyValuePair<Vector3>
{
}
