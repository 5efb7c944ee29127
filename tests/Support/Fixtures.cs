using System.Globalization;
using System.Text;
using Platform;
using Posebox.Scenes;

namespace Posebox.Tests.Support;

/// <summary>Small songs and charts for the player's tests.</summary>
public static class Fixtures
{
    /// <summary>A quiet clip of the given length at a low rate, named like a song file.</summary>
    public static AudioClip Song(string name, float seconds, int rate = 1000) =>
        new(name, new float[(int)(seconds * rate)], 1, rate);

    /// <summary>A chart text: each note is (time ms, lane, hold ms, partner?); one section per note keeps the figure per note.</summary>
    public static string Chart(params (float Time, int Lane, float Hold, bool Partner)[] notes)
    {
        var text = new StringBuilder("{\"song\":{\"song\":\"fixture\",\"bpm\":120,\"notes\":[");
        for (var i = 0; i < notes.Length; i++)
        {
            var n = notes[i];
            text.Append(i == 0 ? "" : ",")
                .Append("{\"mustHitSection\":").Append(n.Partner ? "true" : "false")
                .Append(",\"sectionNotes\":[[")
                .Append(n.Time.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(n.Lane).Append(',')
                .Append(n.Hold.ToString(CultureInfo.InvariantCulture)).Append("]]}");
        }

        return text.Append("]}}").ToString();
    }

    /// <summary>Content for <paramref name="count"/> characters with 10 s songs and empty charts.</summary>
    public static GameContent Content(int count, float seconds = 10f)
    {
        var content = new GameContent();
        for (var i = 0; i < count; i++)
        {
            content.Songs.Add(new SongData { song = Song("song-" + i, seconds), data = "{}" });
            content.Backgrounds.Add(null);
            content.Voices.Add(new[] { "left", "down", "up", "right" }.Select(d => (AudioClip?)Song(i + "-" + d, 0.3f)).ToArray());
        }

        return content;
    }

    /// <summary>Unlocks characters in the engine's preferences as start-up and rewards do.</summary>
    public static void Unlock(params int[] indices)
    {
        foreach (var index in indices)
        {
            Prefs.SetInt(index.ToString(CultureInfo.InvariantCulture), 1);
        }
    }
}
