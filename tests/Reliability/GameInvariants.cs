using System.Globalization;
using Posebox.Scenes;

namespace Posebox.Tests.Reliability;

/// <summary>
/// What must hold between any two frames of the Game scene, whatever the user did: the chart
/// position lies within the chart being played, exactly one character figure is switched on and it
/// is the current character's, every row shown has the buttons its unlock and the music call for, and the
/// progress slider lies within its range.
/// </summary>
internal static class GameInvariants
{
    /// <summary>The first rule broken, told in a line, or null when all hold.</summary>
    public static string? Broken(GameScene.Parts parts)
    {
        var player = parts.Player;
        var current = player.charId.Value;
        var songs = player.songDatas;
        if (current < 0 || current >= songs.Count)
        {
            return "the character index " + current + " is outside the list of " + songs.Count;
        }

        // The chart walked is the one of the song loaded; another screen may have switched the
        // character a moment before the song follows.
        var chart = songs[current];
        foreach (var song in songs)
        {
            if (song.song == player.musicPlayer.Clip)
            {
                chart = song;
                break;
            }
        }

        if (player.NoteIndex < 0 || player.NoteIndex > chart.listNotes.Count)
        {
            return "the note index " + player.NoteIndex + " is outside the chart of " + chart.song?.Name + " (" + chart.listNotes.Count + " notes)";
        }

        var shown = -1;
        for (var i = 0; i < parts.Figures.Count; i++)
        {
            if (parts.Figures[i].IsShown)
            {
                if (shown >= 0)
                {
                    return "figures " + shown + " and " + i + " are both shown";
                }

                shown = i;
            }
        }

        if (shown != current)
        {
            return shown < 0 ? "no figure is shown" : "figure " + shown + " is shown for character " + current;
        }

        // Rows are brought up to date each time the list is shown; hidden, nobody sees them.
        var playing = player.IsPlaying;
        foreach (var row in parts.List.Rows)
        {
            if (!row.Owner.IsShownInHierarchy)
            {
                continue;
            }

            var buttons = (Unlock: row.btnUnlock.IsShown, Play: row.btnPlay.IsShown, Pause: row.btnPause.IsShown);
            var due = !MusicPlayerState.IsUnlocked(row.index) ? (true, false, false)
                : row.index == current && playing ? (false, false, true)
                : (false, true, false);
            if (buttons != due)
            {
                return "row " + row.index + " shows " + Buttons(buttons) + " where " + Buttons(due) + " is due (character "
                    + current + ", music " + (playing ? "playing" : "not playing") + ")";
            }
        }

        var slider = player.sldTime;
        if (!float.IsFinite(slider.Value) || slider.Value < slider.MinValue || slider.Value > slider.MaxValue)
        {
            return "the slider is at " + slider.Value.ToString(CultureInfo.InvariantCulture) + ", outside "
                + slider.MinValue.ToString(CultureInfo.InvariantCulture) + " to " + slider.MaxValue.ToString(CultureInfo.InvariantCulture);
        }

        return null;
    }

    private static string Buttons((bool Unlock, bool Play, bool Pause) shown) =>
        shown switch
        {
            (true, false, false) => "unlock",
            (false, true, false) => "play",
            (false, false, true) => "pause",
            _ => "unlock " + shown.Unlock + ", play " + shown.Play + ", pause " + shown.Pause,
        };
}
