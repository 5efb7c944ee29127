using System.Text.RegularExpressions;
using Platform;

namespace Orvo;

/// <summary>One entry of the sound table: the key that <see cref="Audio.Play"/> looks for, and its clip.</summary>
public partial class AudioInfo
{
    public string key = "";
    public AudioClip? clip;

    /// <summary>The entry's label in the editor: its key in words ("HexVirusLeft" reads "Hex Virus Left").</summary>
    private string Title => string.IsNullOrEmpty(key) ? "" : WordStart().Replace(Audio.GetKey(key), "$1 $2");

    /// <summary>
    /// The editor's check when an entry is edited: an entry given a clip but no key takes its key
    /// from the clip's name. Any entry is valid.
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
