using System.Globalization;
using Platform;

namespace Posebox.Settings;

/// <summary>Where a user setting is kept.</summary>
public enum SettingStore
{
    /// <summary>prefs.json, the engine's key-value preferences (<see cref="Platform.Prefs"/>).</summary>
    Prefs,

    /// <summary>session.json, where the user was when the app last closed (<see cref="Sessions.Session"/>).</summary>
    Session,

    /// <summary>A record of the file store: the audio switches' "(Orvo.Audio+Data).ea".</summary>
    FileStore,
}

/// <summary>A user setting as the table declares it: its name in its file, the store that keeps it, its default and the values it may take.</summary>
public abstract class Setting(string name, SettingStore store)
{
    public string Name { get; } = name;

    public SettingStore Store { get; } = store;

    /// <summary>The default and the values allowed, in words: "100, 0 to 100 in steps of 5".</summary>
    public abstract string Values { get; }
}

/// <summary>A whole number from <see cref="Min"/> to <see cref="Max"/> in steps of <see cref="Step"/>; one kept in prefs.json is read and written here.</summary>
public sealed class IntSetting(string name, SettingStore store, int defaultValue, int min, int max, int step = 1, bool writtenSoon = false)
    : Setting(name, store)
{
    // The stored value last said to be out of range, so it is said once, not at every read.
    private int? _said;

    public int Default { get; } = defaultValue;

    public int Min { get; } = min;

    public int Max { get; } = max;

    public int Step { get; } = step;

    /// <summary>Whether a change is written off the frame once changes settle (a slider's), rather than at once.</summary>
    public bool WrittenSoon { get; } = writtenSoon;

    public override string Values => Range(Default) + ", " + Range(Min) + " to " + Range(Max) + (Step > 1 ? " in steps of " + Range(Step) : "");

    /// <summary>The allowed value nearest <paramref name="value"/>.</summary>
    public int Usable(int value)
    {
        var steps = Math.Round(((double)value - Min) / Step);
        return (int)Math.Clamp(Min + steps * Step, Min, Max);
    }

    /// <summary>The kept value (prefs.json), the default if there is none; one not allowed is said once with the value used instead.</summary>
    public int Value
    {
        get
        {
            var stored = Platform.Prefs.GetInt(Name, Default);
            var usable = Usable(stored);
            if (usable != stored && _said != stored)
            {
                _said = stored;
                Log.Warning(Platform.Prefs.FilePath + ": " + Name + " " + Range(stored) + " is not " + Range(Min) + " to " + Range(Max)
                    + (Step > 1 ? " in steps of " + Range(Step) : "") + "; " + Range(usable) + " is used");
            }

            return usable;
        }

        set => Platform.Prefs.SetInt(Name, Usable(value), WrittenSoon);
    }

    private static string Range(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A switch, on or off.</summary>
public sealed class BoolSetting(string name, SettingStore store, bool defaultValue) : Setting(name, store)
{
    public bool Default { get; } = defaultValue;

    public override string Values => (Default ? "true" : "false") + ", true or false";
}

/// <summary>A number of seconds, not negative.</summary>
public sealed class SecondsSetting(string name, SettingStore store) : Setting(name, store)
{
    public float Default => 0;

    public override string Values => "0, 0 or more";

    public float Usable(float value) => float.IsFinite(value) && value > 0 ? value : 0;
}

/// <summary>One of a few words.</summary>
public sealed class ChoiceSetting(string name, SettingStore store, string defaultValue, params string[] choices) : Setting(name, store)
{
    public string Default { get; } = defaultValue;

    public IReadOnlyList<string> Choices { get; } = choices;

    public override string Values => "\"" + Default + "\", " + string.Join(" or ", Choices.Select(c => "\"" + c + "\""));

    public string Usable(string? value) => value != null && Choices.Contains(value) ? value : Default;
}

/// <summary>A window's place and size in pixels: none until a window has closed; a size outside the bounds is not used.</summary>
public sealed class WindowSetting(string name, SettingStore store, int minWidth, int minHeight, int maxSide) : Setting(name, store)
{
    public int MinWidth { get; } = minWidth;

    public int MinHeight { get; } = minHeight;

    public int MaxSide { get; } = maxSide;

    public override string Values => "none, x and y anywhere, " + MinWidth + " × " + MinHeight + " to " + MaxSide + " × " + MaxSide;

    public bool Allows(int width, int height) => width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide;
}

/// <summary>
/// The unlocks: one entry a character in prefs.json, keyed by its index in decimal ("0", "1", ...);
/// anything but 0 is unlocked, no entry is locked, and an unlock writes 1 at once (an advert was
/// watched for it, so a crash must not lose it).
/// </summary>
public sealed class UnlockSetting(int characters, int alwaysUnlocked) : Setting("0 to " + (characters - 1).ToString(CultureInfo.InvariantCulture), SettingStore.Prefs)
{
    private static readonly string[] Keys = Enumerable.Range(0, 64).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The characters of the default pack.</summary>
    public int Characters { get; } = characters;

    /// <summary>The first characters, unlocked from the start.</summary>
    public int AlwaysUnlocked { get; } = alwaysUnlocked;

    public override string Values => "0 (locked; the first " + AlwaysUnlocked.ToString(CultureInfo.InvariantCulture) + " are set to 1 at start), 0 or 1";

    /// <summary>The entry's key: the index in decimal.</summary>
    public static string Key(int index) => index >= 0 && index < Keys.Length ? Keys[index] : index.ToString(CultureInfo.InvariantCulture);

    public bool IsUnlocked(int index) => Platform.Prefs.GetInt(Key(index), 0) != 0;

    public void Unlock(int index) => Platform.Prefs.SetInt(Key(index), 1);
}

/// <summary>
/// Every setting the user's actions keep between runs, each declared once here: its name in its
/// file, the store that keeps it, its default and the values it may take. The stores keep their
/// files as they always have; what reads a setting reads it through its row, and a value a file
/// holds that its row does not allow is taken to the nearest one allowed. Shipped settings (what a
/// pack or the user's resources folder sets) are settings assets, not rows here.
/// </summary>
public static class UserSettings
{
    /// <summary>The master volume, in percent: a drag writes once it settles.</summary>
    public static readonly IntSetting Volume = new("volumePercent", SettingStore.Prefs, 100, 0, 100, step: 5, writtenSoon: true);

    /// <summary>The user's correction of the poses against what they hear, in milliseconds (the timing screen's).</summary>
    public static readonly IntSetting PoseOffset = new("poseOffsetMs", SettingStore.Prefs, 0, -Posebox.Analysis.TapOffset.Largest, Posebox.Analysis.TapOffset.Largest);

    public static readonly UnlockSetting Unlocks = new(characters: 27, alwaysUnlocked: 3);

    public static readonly IntSetting Character = new("character", SettingStore.Session, 0, 0, int.MaxValue);

    /// <summary>Seconds into the character's song.</summary>
    public static readonly SecondsSetting Position = new("position", SettingStore.Session);

    public static readonly BoolSetting Shuffle = new("shuffle", SettingStore.Session, false);

    public static readonly BoolSetting Loop = new("loop", SettingStore.Session, false);

    public static readonly ChoiceSetting Screen = new("screen", SettingStore.Session, Sessions.Session.TestScreen, Sessions.Session.ListScreen, Sessions.Session.TestScreen);

    public static readonly WindowSetting Window = new("window", SettingStore.Session, 90, 160, 8192);

    /// <summary>The music switch: the audio manager's record, saved by the file store at pauses and quit.</summary>
    public static readonly BoolSetting Music = new("enableMusic", SettingStore.FileStore, true);

    /// <summary>The sound switch, beside the music's.</summary>
    public static readonly BoolSetting Sound = new("enableSound", SettingStore.FileStore, true);

    /// <summary>Every row, in the order of their files.</summary>
    public static readonly Setting[] All = [Volume, PoseOffset, Unlocks, Character, Position, Shuffle, Loop, Screen, Window, Music, Sound];
}
