using Platform;
using Posebox.Analysis;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Mine;

/// <summary>The timing screen on a headless host, its taps pressed at known places of the click track.</summary>
public class TimingPanelTests
{
    private const float Frame = 0.01f;

    private static void Open(GameFixture game)
    {
        game.Parts.Keys.Panel.Show();
        game.Frames(1);
        var button = game.Parts.Keys.Card.Children.Single(c => c.Name == "btnTiming").GetComponent<Button>()!;
        button.Click();
        game.Frames(1);
    }

    /// <summary>Presses Space <paramref name="taps"/> times, each <paramref name="late"/> seconds after a click of the track as heard.</summary>
    private static void TapAlong(GameFixture game, double late, int taps)
    {
        var panel = game.Parts.Timing;
        var period = 60 / TimingPanel.Bpm;
        var latency = ((ManualOutput)game.TestWorld.Host.Output).Latency;
        var track = panel.Clicks.Clip!.Length;
        var loops = 0;
        var last = panel.Clicks.Time;
        double Heard()
        {
            // The track loops: its time counted on across the loops.
            var now = panel.Clicks.Time;
            if (now < last)
            {
                loops++;
            }

            last = now;
            return loops * track + now - latency;
        }

        for (var tap = 0; tap < taps; tap++)
        {
            // Frames until the click track, as heard at the next frame, is past the tap's place.
            var target = (tap + 1) * period + late;
            for (var frames = 0; Heard() + Frame < target; frames++)
            {
                Assert.True(frames < 1000, "the click track did not reach " + target + " s");
                game.Frames(1, Frame);
            }

            game.TestWorld.World.Input.QueueKeyDown(Key.Space);
            game.Frames(1, Frame);
            game.TestWorld.World.Input.QueueKeyUp(Key.Space);
            game.Frames(1, Frame);
        }
    }

    [Theory]
    [InlineData(0.0, 0.05)]
    [InlineData(0.0, -0.04)]
    [InlineData(0.1, 0.05)]
    public void Taps_late_by_what_the_ears_add_make_the_poses_as_much_later(double latency, double late)
    {
        using var game = new GameFixture(Fixtures.Content(3));
        ((ManualOutput)game.TestWorld.Host.Output).Latency = latency;
        game.Parts.Bar.Play.Click();
        game.Frames(10);
        Open(game);

        Assert.True(game.Parts.Timing.Owner.IsShown);
        Assert.False(game.Parts.Keys.Panel.IsShown);
        Assert.True(game.Parts.Timing.Clicks.IsPlaying);
        Assert.False(game.Player.musicPlayer.IsPlaying);
        Assert.False(game.Parts.Timing.Save.Interactable);

        TapAlong(game, late, TapOffset.WarmUp + TapOffset.Needed);
        Assert.True(game.Parts.Timing.Save.Interactable);

        // Steady taps read steady: the last is in step with the others, the reading is their lateness.
        Assert.Equal("That tap: in step", game.Parts.Timing.LastTap.Text);
        Assert.Equal("You tap " + Math.Abs(game.Parts.Timing.Taps.OffsetMs) + " ms " + (late > 0 ? "late" : "early"), game.Parts.Timing.Readout.Text);
        game.Parts.Timing.Save.Click();

        // Within a frame of the lateness, the other way round.
        Assert.InRange(Prefs.GetInt(Posebox.Settings.UserSettings.PoseOffset.Name), (int)(-late * 1000) - 10, (int)(-late * 1000) + 10);
        Assert.False(game.Parts.Timing.Owner.IsShown);
        Assert.False(game.Parts.Timing.Clicks.IsPlaying);
        Assert.True(game.Player.musicPlayer.IsPlaying, "the music plays on after the timing screen");
    }

    [Fact]
    public void While_the_timing_screen_is_open_Space_taps_frames_come_often_and_Escape_closes_it()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        Prefs.SetInt(Posebox.Settings.UserSettings.PoseOffset.Name, 40);
        var frameRate = Time.TargetFrameRate;
        Open(game);
        var plays = game.Plays;
        Assert.Equal(TimingPanel.TapFrameRate, Time.TargetFrameRate);

        TapAlong(game, 0.02, 3);
        Assert.Equal(plays, game.Plays);
        Assert.Equal(3, game.Parts.Timing.Taps.Taps);

        game.TestWorld.World.Input.QueueKeyDown(Key.Escape);
        game.Frames(1);
        Assert.False(game.Parts.Timing.Owner.IsShown);
        Assert.Equal(40, Prefs.GetInt(Posebox.Settings.UserSettings.PoseOffset.Name));
        Assert.False(game.Player.musicPlayer.IsPlaying);
        Assert.Equal(frameRate, Time.TargetFrameRate);
    }

    [Fact]
    public void Set_to_0_takes_the_offset_away()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        Prefs.SetInt(Posebox.Settings.UserSettings.PoseOffset.Name, -70);
        Open(game);

        game.Parts.Card("btnResetTiming").Click();

        Assert.Equal(0, Prefs.GetInt(Posebox.Settings.UserSettings.PoseOffset.Name));
    }
}

internal static class TimingParts
{
    public static Button Card(this GameScene.Parts parts, string name) =>
        parts.Timing.Card.Children.Single(c => c.Name == name).GetComponent<Button>()!;
}
