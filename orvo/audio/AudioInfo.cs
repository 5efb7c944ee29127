using System.Text.RegularExpressions;
using Platform;

namespace Orvo;

/// <summary>One entry of the sound table: the key that <see cref="Audio.Play"/> looks for, and its clip.</summary>
public partial class AudioInfo
{
    public string key = "";
    public AudioClip? clip;

    /// <summary>The entry's key in words ("HexVirusLeft" reads "Hex Virus Left"): a label for whatever lists the table; the app shows none.</summary>
    private string Title => string.IsNullOrEmpty(key) ? "" : WordStart().Replace(Audio.GetKey(key), "$1 $2");

    /// <summary>
    /// The entry's check: one given a clip but no key takes its key from the clip's name, and any
    /// entry passes. The app calls it nowhere: the sound table's settings file gives every key.
    /// </summary>
    private bool AutoSetName(AudioClip? clip)
    {
        if (string.IsNullOrEmpty(key) && this.clip != null)
        {
            key = Audio.GetKey(this.clip.Name);
        }

        return true;
    }

    [GeneratedRegex("([a-z])([A-Z])")]
    private static partial Regex WordStart();
}
