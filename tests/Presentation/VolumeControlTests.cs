using System.Text.Json;
using Platform;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Presentation;

public class VolumeControlTests
{
    /// <summary>The music bar alone, opened on a data folder whose prefs.json holds <paramref name="stored"/> (null: no entry).</summary>
    private static MusicBar.Parts OpenBar(TestWorld world, int? stored)
    {
        if (stored is { } value)
        {
            Prefs.SetInt(Posebox.Settings.UserSettings.Volume.Name, value);
        }

        var root = new SceneObject("Root") { Rect = new RectF(0, 0, 720, 1280) };
        var bar = MusicBar.Build(root, GameLayout.Portrait.Bar);
        world.World.Add(root);
        world.Frames(1);
        return bar;
    }

    /// <summary>What prefs.json holds once the changes have settled.</summary>
    private static int? OnDisk()
    {
        Prefs.Flush();
        using var prefs = JsonDocument.Parse(File.ReadAllText(Prefs.FilePath));
        return prefs.RootElement.TryGetProperty(Posebox.Settings.UserSettings.Volume.Name, out var value) ? value.GetInt32() : null;
    }

    [Theory]
    [InlineData(null, 100, false)]
    [InlineData(40, 40, false)]
    [InlineData(0, 0, false)]
    [InlineData(37, 35, true)]
    [InlineData(38, 40, true)]
    [InlineData(500, 100, true)]
    [InlineData(-20, 0, true)]
    public void The_kept_volume_is_applied_as_the_bar_starts(int? stored, int percent, bool warned)
    {
        using var world = new TestWorld();

        var bar = OpenBar(world, stored);

        Assert.Equal(percent, bar.Volume.Percent);
        Assert.Equal(percent / 100f, world.Host.Mixer.MasterVolume);
        Assert.Equal(percent + "%", bar.Volume.Readout!.Text);
        Assert.Equal(warned, world.Warnings.Any(w => w.Contains(Posebox.Settings.UserSettings.Volume.Name + " " + stored, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_wheel_over_the_slider_and_a_press_on_it_change_the_volume_and_prefs_json_keeps_it()
    {
        using var world = new TestWorld();
        var bar = OpenBar(world, 50);
        var slider = bar.Volume.Slider.Owner.WorldRect;
        var input = world.World.Input;

        input.QueuePointerMove(slider.X + slider.Width / 2, slider.Y + slider.Height / 2);
        input.QueueWheel(-3);
        world.Frames(1);
        Assert.Equal((35, 35), (bar.Volume.Percent, OnDisk()));

        // A press at 81 % of the track lands on the nearest step.
        var x = slider.X + slider.Width * 0.81f;
        input.QueuePointerDown(x, slider.Y + slider.Height / 2);
        input.QueuePointerUp(x, slider.Y + slider.Height / 2);
        world.Frames(1);
        Assert.Equal((80, 80), (bar.Volume.Percent, OnDisk()));
        Assert.Equal(0.8f, world.Host.Mixer.MasterVolume);
        Assert.Equal("80%", bar.Volume.Readout!.Text);

        bar.Volume.StepBy(1);
        Assert.Equal((85, 85), (bar.Volume.Percent, OnDisk()));
    }

    [Fact]
    public void Silence_by_volume_leaves_the_sound_and_music_switches_as_they_are()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var volume = game.Parts.Bar.Volume;

        volume.StepBy(-20);
        game.Frames(1);

        Assert.Equal(0, volume.Percent);
        Assert.Equal(0f, game.TestWorld.Host.Mixer.MasterVolume);
        Assert.True(global::Orvo.Audio.Data.instance.enableMusic && global::Orvo.Audio.Data.instance.enableSound);
        Assert.False(game.Player.musicPlayer.Mute);
        Assert.False(global::Orvo.Audio.soundEffect!.Mute);
    }
}
