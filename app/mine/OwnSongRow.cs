using Platform;
using Posebox.UI;

namespace Posebox.Mine;

/// <summary>
/// What a row of the character list shows of a song of the user's own: a small note on the
/// character's number, a "Restore" button that gives the pack's song back, and while a chart is
/// being made, a line and a progress bar; the same line says why a file could not be used.
/// </summary>
public sealed class OwnSongRow
{
    public static readonly Color Problem = Color.FromHex("#b3261e");

    private OwnSongRow(SceneObject row, SceneObject? subtitle, SceneObject mark, Button restore, Label status, ProgressBar progress)
    {
        Row = row;
        Subtitle = subtitle;
        Mark = mark;
        Restore = restore;
        Status = status;
        Progress = progress;
    }

    public SceneObject Row { get; }

    /// <summary>The character's name under the title, which the line takes the place of while it shows.</summary>
    public SceneObject? Subtitle { get; }

    public SceneObject Mark { get; }

    public Button Restore { get; }

    public Label Status { get; }

    public ProgressBar Progress { get; }

    /// <summary>Adds the parts to a row of <paramref name="width"/> canvas units; all start hidden.</summary>
    public static OwnSongRow Build(SceneObject row, float width)
    {
        var mark = Ui.Panel(row, "OwnMark", new RectF(48, 6, 26, 26), Theme.Accent, 13).Owner;
        var icon = mark.AddComponent<Icon>();
        icon.Glyph = Glyph.Note;
        icon.Scale = 0.7f;
        var restore = Ui.Button(row, "btnRestore", new RectF(14, 88, 122, 38), Theme.Control, null, null, 19);
        Ui.Text(restore.Owner, "Caption", new RectF(0, 0, 122, 38), "Restore", 26, Theme.Ink);

        // The line takes the place of the character's name; the bar that of "Restore", clear of
        // the play and unlock buttons.
        var status = Ui.Text(row, "ChartStatus", new RectF(76, 58, width - 84, 28), "", 26, Color.FromHex("#5b5480"), TextAlign.Left);
        var progress = Ui.Node(row, "ChartProgress", new RectF(14, 101, 156, 12)).AddComponent<ProgressBar>();
        progress.Track = new Color(0, 0, 0, 0.15f);
        progress.Fill = Theme.Accent;
        mark.Hide();
        restore.Owner.Hide();
        status.Owner.Hide();
        progress.Owner.Hide();
        var subtitle = row.Children.FirstOrDefault(c => c.Name == "Subtitle");
        return new OwnSongRow(row, subtitle, mark, restore, status, progress);
    }

    /// <summary>The row at rest: the mark and "Restore" if the song is the user's own, no line.</summary>
    public void ShowOwn(bool own)
    {
        Mark.SetShown(own);
        Restore.Owner.SetShown(own);
        Status.Owner.Hide();
        Progress.Owner.Hide();
        Subtitle?.Show();
    }

    /// <summary>A chart being made: the line and the bar instead of the name and "Restore".</summary>
    public void ShowWorking(string text, Func<float> progress)
    {
        Restore.Owner.Hide();
        Status.Text = text;
        Status.Color = Color.FromHex("#5b5480");
        Status.Owner.Show();
        Progress.Source = progress;
        Progress.Value = 0;
        Progress.Owner.Show();
        Subtitle?.Hide();
    }

    /// <summary>Why a file could not be used, in place of the name, the row otherwise as it was.</summary>
    public void ShowProblem(bool own, string text)
    {
        ShowOwn(own);
        Restore.Owner.Hide();
        Status.Text = text;
        Status.Color = Problem;
        Status.Owner.Show();
        Subtitle?.Hide();
    }
}
