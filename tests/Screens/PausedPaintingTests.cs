using Platform;
using Platform.Desktop;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Screens;

/// <summary>What the window would paint of the Game scene while the music is paused: only the figures' breaths and blinks, a few times a second.</summary>
public class PausedPaintingTests
{
    public static TheoryData<int, int, bool> Windows => new()
    {
        { 1920, 1080, true },
        { 1920, 1080, false },
        { 1080, 1920, true },
        { 1080, 1920, false },
        { 340, 680, false },
        { 3840, 2160, true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Paused_the_window_paints_only_the_resting_figures_a_few_times_a_second(int width, int height, bool list)
    {
        using var game = new GameFixture(Fixtures.Content(27), (width, height));
        if (list)
        {
            game.Player.OnSelectCharStateClick();
        }

        // Played a while, then paused: the groove dies away within two seconds.
        game.Player.PlayMusic();
        game.Frames(30);
        game.Player.PauseMusic();
        game.Frames(60);

        var box = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height);
        var stage = box.ToPixels(game.Parts.StageParts.Root.WorldRect);
        var figuresShown = game.Parts.Figures[game.Player.charId.Value].IsShownInHierarchy;
        var detector = new FrameChangeDetector();
        Assert.True(detector.ShouldPaint(game.TestWorld.World.DrawList.Commands, box, width, height));
        var paints = 0;
        var faults = new List<string>();
        for (var frame = 0; frame < 90; frame++)
        {
            game.Frames(1);
            if (!detector.ShouldPaint(game.TestWorld.World.DrawList.Commands, box, width, height))
            {
                continue;
            }

            paints++;
            long area = 0;
            foreach (var region in detector.Regions)
            {
                area += region.Area;
                if (region.Intersect(stage) != region)
                {
                    faults.Add("frame " + frame + " paints " + region + " outside the stage " + stage);
                }
            }

            if (detector.PaintsWhole || area > 0.2 * width * height)
            {
                faults.Add("frame " + frame + " paints " + area + " pixels of " + (width * height));
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // Three seconds: two breaths a second and the two drawings of each figure's blink, one every 3.9 s.
        if (figuresShown)
        {
            Assert.InRange(paints, 5, 12);
        }
        else
        {
            Assert.Equal(0, paints);
        }
    }
}
