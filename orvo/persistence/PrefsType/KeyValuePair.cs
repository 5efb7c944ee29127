using Platform;

namespace Orvo.PrefsType;

/// <summary>
/// A typed store: keys in insertion order and a parallel list of values. Keys compare by exact,
/// case-sensitive characters; only <see cref="InitKey"/> adds one, and never twice.
/// </summary>
[Serializable]
public class KeyValuePair<T>
{
    public List<string> Keys;
    public List<T> Values;

    public KeyValuePair()
    {
        Keys = new List<string>();
        Values = new List<T>();
    }

    /// <summary>
    /// Get: the value of the first equal key, or <see cref="KeyNotFoundException"/>. Set: stores the
    /// value under every equal key and never adds one.
    /// </summary>
    public T this[string key]
    {
        get
        {
            for (var i = 0; i < Keys.Count; i++)
            {
                if (Keys[i] == key)
                {
                    return Values[i];
                }
            }

            throw new KeyNotFoundException("the key [" + key + "] is not in the store");
        }

        set
        {
            for (var i = 0; i < Keys.Count; i++)
            {
                if (Keys[i] == key)
                {
                    Values[i] = value;
                }
            }
        }
    }

    public void Clear()
    {
        Keys.Clear();
        Values.Clear();
    }

    /// <summary>Removes the last entry with this key, if there is one.</summary>
    public void Delete(string key)
    {
        for (var i = Keys.Count - 1; i >= 0; i--)
        {
            if (Keys[i] == key)
            {
                Keys.RemoveAt(i);
                Values.RemoveAt(i);
                return;
            }
        }
    }

    public bool HasKey(string key)
    {
        for (var i = Keys.Count - 1; i >= 0; i--)
        {
            if (Keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds the key with <paramref name="defaultValue"/> unless it is already there.</summary>
    public void InitKey(string key, T defaultValue)
    {
        if (Keys.Contains(key))
        {
            return;
        }

        Keys.Add(key);
        Values.Add(defaultValue);
        if (Device.instance.Logs(LogType.Info))
        {
            Log.Info("[PlayerPrefs]Created key [{0}]".format(key));
        }
    }
}
