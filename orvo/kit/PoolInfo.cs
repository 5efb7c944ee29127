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

    /// <summary>The entry's key in words ("DragonBullet" reads Dragon Bullet): a label for whatever lists the pools; the app shows none.</summary>
    private string Title => string.IsNullOrEmpty(key) ? "" : WordStart().Replace(Pool.GetKey(key), "$1 $2");

    /// <summary>The entry's check of its key: an unnamed pool is named after its template. The app calls it nowhere.</summary>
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
