using Orvo.PrefsType;

namespace Orvo;

/// <summary>
/// A typed key-value store kept as one record of the file store, "(Orvo.PlayerPrefs).ea": read at
/// first use, saved with the other records at quit (and at pauses). Reading a missing key adds it
/// with the default given.
/// </summary>
public sealed class PlayerPrefs : Serializable<PlayerPrefs>
{
    public IntPrefs Int;
    public StringPrefs String;
    public FloatPrefs Float;
    public BoolPrefs Bool;
    public QuaternionPrefs Quaternion;
    public Vector2Prefs Vector2;
    public Vector3Prefs Vector3;
    public SpritePrefs Sprite;
    public ColorPrefs Color;
    public Color32Prefs Color32;

    public PlayerPrefs()
    {
        Int = new IntPrefs();
        String = new StringPrefs();
        Float = new FloatPrefs();
        Bool = new BoolPrefs();
        Quaternion = new QuaternionPrefs();
        Vector2 = new Vector2Prefs();
        Vector3 = new Vector3Prefs();
        Sprite = new SpritePrefs();
        Color = new ColorPrefs();
        Color32 = new Color32Prefs();
    }

    public static void SetInt(string key, int value) => Set(instance.Int, key, 0, value);

    public static int GetInt(string key, int defaultValue) => Get(instance.Int, key, defaultValue);

    public static void SetFloat(string key, float value) => Set(instance.Float, key, 0f, value);

    public static float GetFloat(string key, float defaultValue) => Get(instance.Float, key, defaultValue);

    public static void SetBool(string key, bool value) => Set(instance.Bool, key, false, value);

    public static bool GetBool(string key, bool defaultValue) => Get(instance.Bool, key, defaultValue);

    public static void SetString(string key, string? value) => Set(instance.String, key, null, value);

    public static string? GetString(string key, string? defaultValue) => Get(instance.String, key, defaultValue);

    /// <summary>Whether any store but <see cref="Quaternion"/> and <see cref="Color32"/> has the key.</summary>
    public static bool HasKey(string key)
    {
        var prefs = instance;
        return prefs.Int.HasKey(key) || prefs.String.HasKey(key) || prefs.Float.HasKey(key) || prefs.Bool.HasKey(key)
            || prefs.Vector2.HasKey(key) || prefs.Vector3.HasKey(key) || prefs.Sprite.HasKey(key) || prefs.Color.HasKey(key);
    }

    /// <summary>Deletes the key from every store but <see cref="Quaternion"/>.</summary>
    public static void DeleteKey(string key)
    {
        var prefs = instance;
        prefs.Int.Delete(key);
        prefs.String.Delete(key);
        prefs.Float.Delete(key);
        prefs.Bool.Delete(key);
        prefs.Vector2.Delete(key);
        prefs.Vector3.Delete(key);
        prefs.Sprite.Delete(key);
        prefs.Color.Delete(key);
        prefs.Color32.Delete(key);
    }

    /// <summary>Empties every store but <see cref="Quaternion"/>.</summary>
    public static void DeleteAll()
    {
        var prefs = instance;
        prefs.Int.Clear();
        prefs.String.Clear();
        prefs.Float.Clear();
        prefs.Bool.Clear();
        prefs.Vector2.Clear();
        prefs.Vector3.Clear();
        prefs.Sprite.Clear();
        prefs.Color.Clear();
        prefs.Color32.Clear();
    }

    private static void Set<T>(KeyValuePair<T> store, string key, T zero, T value)
    {
        store.InitKey(key, zero);
        store[key] = value;
    }

    private static T Get<T>(KeyValuePair<T> store, string key, T defaultValue)
    {
        store.InitKey(key, defaultValue);
        return store[key];
    }
}
