using System.Text.RegularExpressions;
using Platform;

namespace Orvo;

/// <summary>One pool of the <see cref="Pool"/> asset: its name, how many copies to make at start, and the template.</summary>
[Serializable]
public partial class PoolInfo
{
    /// <summary>The pool's name; it must be the name of a <see cref="PoolList"/> value for the pool to be reached.</summary>
    public string key = "";

    public int poolAmount = 10;

    public SceneObject? source;

    /// <summary>The entry's label in the editor: "DragonBullet" reads Dragon Bullet.</summary>
    private string Title => string.IsNullOrEmpty(key) ? "" : WordStart().Replace(Pool.GetKey(key), "$1 $2");

    /// <summary>The editor's check of the key: it names an unnamed pool after its template.</summary>
    private bool AutoSetName(string s)
    {
        if (string.IsNullOrEmpty(key) && source != null)
        {
            key = Pool.GetKey(source.Name);
        }

        return true;
    }

    [GeneratedRegex("([a-z])([A-Z])", RegexOptions.CultureInvariant)]
    private static partial Regex WordStart();
}
