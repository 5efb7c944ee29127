using Platform;
using Platform.Desktop;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Mine;

/// <summary>What songs of the user's own add to the screens stays readable and clear of the rest at the smallest window.</summary>
public class OwnLayoutTests
{
    private static GameFixture Open(int width, int height)
    {
        var game = new GameFixture(Fixtures.Content(27), 0, 1, 2);
        Screen.SetSize(width, height);
        game.Player.OnSelectCharStateClick();
        game.Player.PauseMusic();
        game.Frames(40);
        return game;
    }

    /// <summary>Texts drawn smaller than 12 pixels: a line wider than its box is drawn smaller, an average glyph being about 0.56 of the size.</summary>
    private static List<string> SmallTexts(GameFixture game, int width, int height, Func<SceneObject, bool> where)
    {
        var scale = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height).Scale;
        var faults = new List<string>();
        foreach (var command in game.TestWorld.World.DrawList.Commands)
        {
            if (command.Kind != DrawKind.Text || command.Source is not Label label || string.IsNullOrEmpty(command.Text) || !where(label.Owner))
            {
                continue;
            }

            var fitted = Math.Min(command.Size, command.Bounds.Width / (0.56f * command.Text.Length));
            if (fitted * scale < 12f)
            {
                faults.Add("'" + command.Text + "' (" + label.Owner.Path + ") is " + (fitted * scale).ToString("0.0") + " px high");
            }
        }

        return faults;
    }

    private static bool Under(SceneObject node, SceneObject ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(GameLayout.MinimumWindowWidth, GameLayout.MinimumWindowHeight)]
    [InlineData(GameLayout.MinimumWindowHeight + 1, GameLayout.MinimumWindowHeight)]
    public void A_rows_mark_restore_line_and_bar_are_readable_and_clear_of_its_other_parts(int width, int height)
    {
        using var game = Open(width, height);
        var rows = game.Parts.OwnSongs.Rows;
        rows[0].ShowOwn(true);
        rows[1].ShowWorking("Making a chart", () => 0.4f);
        rows[2].ShowProblem(own: true, "Can't decode it");
        rows[3].ShowOwn(true);                                  // locked: its unlock button beside Restore
        rows[5].ShowProblem(own: false, "File not found");
        game.Frames(2);

        var faults = SmallTexts(game, width, height, node => rows.Take(6).Any(r => Under(node, r.Row)));
        foreach (var own in rows.Take(6))
        {
            // The mark sits on the number on purpose; the row's own parts are the list's business.
            var parts = own.Row.Children.Where(c => c.IsShown && c.Name != "Avatar").ToList();
            SceneObject[] added = [own.Mark, own.Restore.Owner, own.Status.Owner, own.Progress.Owner];
            for (var i = 0; i < parts.Count; i++)
            {
                for (var j = i + 1; j < parts.Count; j++)
                {
                    if (!added.Contains(parts[i]) && !added.Contains(parts[j]))
                    {
                        continue;
                    }

                    var a = parts[i].WorldRect;
                    var b = parts[j].WorldRect;
                    if (!(a.Right <= b.X || b.Right <= a.X || a.Bottom <= b.Y || b.Bottom <= a.Y))
                    {
                        faults.Add(parts[i].Path + " overlaps " + parts[j].Path);
                    }
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(rows[0].Mark.IsShown && rows[0].Restore.Owner.IsShown);
        Assert.False(rows[1].Restore.Owner.IsShown);
        Assert.True(rows[1].Progress.Owner.IsShown);
    }

    [Theory]
    [InlineData(GameLayout.MinimumWindowWidth, GameLayout.MinimumWindowHeight)]
    [InlineData(GameLayout.MinimumWindowHeight + 1, GameLayout.MinimumWindowHeight)]
    public void The_timing_screen_is_readable_with_its_longest_lines(int width, int height)
    {
        using var game = Open(width, height);
        Prefs.SetInt(Posebox.Settings.UserSettings.PoseOffset.Name, -345);
        var timing = game.Parts.Timing;
        timing.Open();
        for (var i = 0; i < 10; i++)
        {
            timing.Taps.Tap(i * 0.6 + 0.123);
        }

        timing.Tap();
        game.Frames(2);

        Assert.Contains("Save", timing.Current.Text);
        var faults = SmallTexts(game, width, height, node => Under(node, timing.Owner));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
