using Platform;

namespace Posebox.Scenes;

/// <summary>
/// Where the Game scene's areas go, worked out from the window's size and scale; there is no
/// fixed canvas. A unit is as many pixels as the window allows the arrangement's smallest canvas
/// (<see cref="ColumnMinimum"/>, <see cref="WideMinimum"/>) and at most the window's scale, so a
/// small window shrinks the whole layout, a large one gets more room at the scale the desktop asks
/// for, and the canvas always has the window's own shape: nothing is letterboxed.
/// <para>
/// Windows narrower than <see cref="WideAspect"/> get one column: banner, tabs, the stage with
/// the current screen over it, the music bar. Wider ones get two: on the left the banner, the
/// stage and the music bar, so the figures keep dancing while the list is open; on the right the
/// tabs and the current screen, which takes the rest of the width, its list in as many columns
/// as fit.
/// </para>
/// </summary>
public sealed record GameLayout(string Name, float Width, float Height, float Unit, RectF Banner, RectF Tabs, RectF Stage, RectF Screens, RectF Bar)
{
    /// <summary>Width over height from which the stage gets a column of its own beside the screens.</summary>
    public const float WideAspect = 1.4f;

    /// <summary>The least canvas, in units, that the one-column arrangement is drawn on.</summary>
    public static readonly (float Width, float Height) ColumnMinimum = (720, 1280);

    /// <summary>The least canvas, in units, that the two-column arrangement is drawn on: a 720-unit column each side.</summary>
    public static readonly (float Width, float Height) WideMinimum = (1440, 900);

    /// <summary>The share of a wide canvas the left column (the stage and the bar) takes, and never less than 720 units.</summary>
    public const float StageShare = 0.44f;

    private const float ColumnWidth = 720;
    private const float BannerHeight = 100;
    private const float TabsHeight = 92;
    private const float BarHeight = 280;

    /// <summary>The smallest window, in pixels, at which the smallest text (<see cref="SmallestText"/> units) is still 12 pixels high in either arrangement.</summary>
    public const int MinimumWindowWidth = 340;

    public const int MinimumWindowHeight = 600;

    /// <summary>The smallest font size the Game scene uses, in canvas units.</summary>
    public const float SmallestText = 26;

    /// <summary>The layout the scene is built in, before it knows its window: a 540 x 960 window's.</summary>
    public static readonly GameLayout Portrait = For(540, 960);

    public bool Wide => Name == "wide";

    /// <summary>In one column the stage is the test screen's backdrop; in two it stands on its own.</summary>
    public bool StageInTestScreen => Screens == Stage;

    /// <summary>The layout for a window of this many pixels whose desktop draws <paramref name="scale"/> pixels for one.</summary>
    public static GameLayout For(int windowWidth, int windowHeight, float scale = 1)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (!(scale > 0) || float.IsInfinity(scale))
        {
            scale = 1;
        }

        var wide = windowWidth >= WideAspect * windowHeight;
        var least = wide ? WideMinimum : ColumnMinimum;
        var unit = Math.Min(Math.Min(windowWidth / least.Width, windowHeight / least.Height), scale);
        var width = windowWidth / unit;
        var height = windowHeight / unit;
        if (!wide)
        {
            var stage = new RectF(0, BannerHeight + TabsHeight + 8, width, height - BannerHeight - TabsHeight - 8 - BarHeight);
            return new GameLayout(
                "portrait",
                width,
                height,
                unit,
                Banner: new RectF(0, 0, width, BannerHeight),
                Tabs: new RectF(0, BannerHeight + 4, width, TabsHeight),
                Stage: stage,
                Screens: stage,
                Bar: new RectF(0, height - BarHeight, width, BarHeight));
        }

        var left = MathF.Round(Math.Max(ColumnWidth, width * StageShare));
        return new GameLayout(
            "wide",
            width,
            height,
            unit,
            Banner: new RectF(0, 0, left, BannerHeight),
            Tabs: new RectF(left, 8, width - left, TabsHeight),
            Stage: new RectF(0, BannerHeight, left, height - BannerHeight - BarHeight),
            Screens: new RectF(left, BannerHeight + 4, width - left, height - BannerHeight - 4),
            Bar: new RectF(0, height - BarHeight, left, BarHeight));
    }
}
