using System.Globalization;
using Platform;
using Posebox.Figures;

namespace Posebox.UI;

/// <summary>
/// The current character's card: its portrait and name, its song's title, the song's tempo and
/// its chart's number of poses. The texts are made again only when the character or the tempo found for
/// its song changes.
/// </summary>
public sealed class SongCard : Behaviour
{
    private int _shownCharacter = -1;
    private int _shownBpm = -1;
    private int _shownPoses = -1;

    public MusicPlayerState? Player { get; set; }

    /// <summary>The stage's beat, which knows the current song's tempo.</summary>
    public StageBeat? Beat { get; set; }

    public Portrait Portrait { get; set; } = null!;

    public Label Who { get; set; } = null!;

    public Label Song { get; set; } = null!;

    public Label Tempo { get; set; } = null!;

    public Label Poses { get; set; } = null!;

    protected override void OnFrame()
    {
        var player = Player;
        if (player == null || player.songDatas.Count == 0)
        {
            return;
        }

        var c = Math.Clamp(player.charId.Value, 0, player.songDatas.Count - 1);
        var song = player.songDatas[c];
        var bpm = Beat is { } beat ? (int)Math.Round(beat.Tempo.Bpm) : (int)SongTempo.DefaultBpm;
        var poses = song.listNotes.Count;
        if (c == _shownCharacter && bpm == _shownBpm && poses == _shownPoses)
        {
            return;
        }

        if (c != _shownCharacter)
        {
            Portrait.Look = CharacterLooks.For(c % CharacterLooks.Count);
            Who.Text = Posebox.Scenes.CharacterList.CharacterName(c);
            Song.Text = MusicPlayerState.Title(song.song?.Name ?? "");
        }

        _shownCharacter = c;
        _shownBpm = bpm;
        _shownPoses = poses;
        Tempo.Text = bpm.ToString(CultureInfo.InvariantCulture) + " BPM";
        Poses.Text = poses.ToString(CultureInfo.InvariantCulture) + (poses == 1 ? " pose" : " poses");
    }
}
