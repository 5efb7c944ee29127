using Platform;

namespace Posebox.Scenes;

/// <summary>
/// Where the Game scene's areas go on its canvas. Portrait windows get one column: banner, tabs,
/// the stage with the current screen over it, the music bar. Wide windows get two: the banner and
/// the stage on the left, and on the right the tabs, the current screen and the music bar, so the
/// figures keep dancing while the list is open. Every area keeps its size in both, so its contents
/// need no second layout; only the screens' height differs.
/// </summary>
public sealed record GameLayout(string Name, float Width, float Height, RectF Banner, RectF Tabs, RectF Stage, RectF Screens, RectF Bar)
{
    public static readonly GameLayout Portrait = new(
        "portrait",
        Canvas.PortraitWidth,
        Canvas.PortraitHeight,
        Banner: new RectF(0, 0, 720, 100),
        Tabs: new RectF(0, 104, 720, 92),
        Stage: new RectF(0, 200, 720, 800),
        Screens: new RectF(0, 200, 720, 800),
        Bar: new RectF(0, 1000, 720, 280));

    public static readonly GameLayout Wide = new(
        "wide",
        1440,
        900,
        Banner: new RectF(0, 0, 720, 100),
        Tabs: new RectF(720, 8, 720, 92),
        Stage: new RectF(0, 100, 720, 800),
        Screens: new RectF(720, 104, 720, 516),
        Bar: new RectF(720, 620, 720, 280));

    /// <summary>The smallest window, in pixels, at which the smallest text (<see cref="SmallestText"/> units) is still 12 pixels high in either layout.</summary>
    public const int MinimumWindowWidth = 340;

    public const int MinimumWindowHeight = 680;

    /// <summary>The smallest font size the Game scene uses, in canvas units.</summary>
    public const float SmallestText = 26;

    /// <summary>In portrait the stage is the test screen's backdrop; in the wide layout it stands on its own.</summary>
    public bool StageInTestScreen => Screens == Stage;

    public static GameLayout For(int windowWidth, int windowHeight) => windowWidth > windowHeight ? Wide : Portrait;
}
