using System.Numerics;

namespace Orvo.PrefsType;

[Serializable]
public class QuaternionPrefs : KeyValuePair<Quaternion>
{
}
