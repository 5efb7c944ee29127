namespace Posebox.Tests.SaveLoop;

/// <summary>
/// The states the loop saves. The audio switches hold two bits only, so they step through a Gray
/// code: each state differs from the one before in one switch, and no two states in a row are alike.
/// State -1, nothing saved yet, is the default record with both switches on.
/// </summary>
public static class SaveStates
{
    public const string Key = "state";
    public const string TextKey = "text";

    /// <summary>The switches of state <paramref name="n"/>.</summary>
    public static (bool Music, bool Sound) Switches(int n)
    {
        var step = (n + 1) & 3;
        var gray = step ^ (step >> 1);
        return ((gray & 1) == 0, (gray & 2) == 0);
    }

    /// <summary>The audio state as one number, 0 to 3, as the ready line prints it.</summary>
    public static int Audio(bool music, bool sound) => (music ? 0 : 1) | (sound ? 0 : 2);

    /// <summary>The audio state that state <paramref name="n"/> leaves in the file.</summary>
    public static int Audio(int n)
    {
        var (music, sound) = Switches(n);
        return Audio(music, sound);
    }

    public static string Text(int n) => new('x', n * 37 % 401);
}
