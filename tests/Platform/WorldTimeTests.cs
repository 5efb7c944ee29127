/*
 * Checks that the static Time and Screen act on the running world, by changing them before a
 * second world starts.
 */
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class WorldTimeTests
{
    [Fact]
    public void Each_world_keeps_its_own_time_and_screen_and_the_statics_read_the_running_one()
    {
        using var world = new TestWorld();
        world.Frames(3);
        Time.Scale = 0.5f;
        Screen.SetSize(1920, 1080);
        var first = world.World;

        using var second = Host.Headless();
        second.Step(1);

        // The first world is read through its own objects, because the statics now answer for the
        // second.
        Assert.Equal((3, 0.5f, 1920), (first.Time.FrameCount, first.Time.Scale, first.Screen.Width));
        Assert.Equal((1, 1f, Screen.DefaultWidth), (Time.FrameCount, Time.Scale, Screen.Width));
        Assert.Same(second.World.Time, World.Current!.Time);
    }
}
