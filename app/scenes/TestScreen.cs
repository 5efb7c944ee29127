using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The character test screen: four direction buttons along its bottom, a hint, and where the
/// screen does not lie over the stage, the character's card and the lanes of the chart's notes
/// between the two.
/// </summary>
public static class TestScreen
{
    public sealed class Parts
    {
        public required TestCharacterState State { get; init; }

        public required List<Orvo.UI.Button> Directions { get; init; }

        public required SceneObject Root { get; init; }

        public required SceneObject Strip { get; init; }

        /// <summary>The card and the lanes, in the screen's free room between the hint and the direction buttons.</summary>
        public required NoteLanes.Parts Side { get; init; }
    }

    private const float ButtonWidth = 150;
    private const float ButtonGap = 18;

    /// <summary>The hint's line at the top, and the room kept above the direction buttons.</summary>
    private const float HintBottom = 64;

    private const float StripHeight = 112;

    /// <summary>
    /// Sizes the screen to its area: the direction buttons stay in the middle of its bottom edge,
    /// the hint at its top left. Over the stage the figures fill the room between hint and
    /// buttons; on its own the screen gives that room to the card and the lanes.
    /// </summary>
    public static void Fit(Parts parts, float width, float height, bool overStage = true)
    {
        parts.Root.Rect = new RectF(0, 0, width, height);
        parts.Strip.Rect = new RectF(0, height - StripHeight, width, 100);
        var left = (width - (4 * ButtonWidth + 3 * ButtonGap)) / 2;
        for (var i = 0; i < parts.Directions.Count; i++)
        {
            parts.Directions[i].Owner.Rect = new RectF(left + i * (ButtonWidth + ButtonGap), 0, ButtonWidth, 96);
        }

        NoteLanes.Fit(parts.Side, overStage ? null : SideArea(width, height));
    }

    /// <summary>Between the hint and the direction buttons, inside the buttons' own margins.</summary>
    public static RectF SideArea(float width, float height) => new(24, HintBottom + 4, width - 48, Math.Max(0, height - StripHeight - HintBottom - 16));

    private static readonly (string Name, Glyph Glyph)[] Buttons =
    [
        ("btnLeft", Glyph.Left),
        ("btnDown", Glyph.Down),
        ("btnUp", Glyph.Up),
        ("btnRight", Glyph.Right),
    ];

    public static Parts Build(SceneObject screens, RectF area, State state, IntParameter charId, List<SceneObject> figures, Image background)
    {
        var root = Ui.Node(screens, "TestCharScreen", new RectF(0, 0, area.Width, area.Height));
        root.AddComponent<CanvasGroup>();
        // On a plate of its own: the backdrops are light in places, and the text must read on all of them.
        Ui.Panel(root, "HintBack", new RectF(10, 12, 356, 56), Theme.Bar.WithAlpha(0.86f), 28);
        var hint = Ui.Text(root, "Hint", new RectF(24, 20, 440, 40), "Arrows or W A S D \u2022 F1: keys", 26, Theme.Ink, TextAlign.Left);
        hint.Shadow = new Color(0, 0, 0, 0.6f);

        var screen = state.Add(root.AddComponent<TestCharacterState>());
        screen.m_uiRoot = root;
        screen.listChar = figures;
        screen.imgBg = background;
        screen.charater = charId;

        var side = NoteLanes.Build(root, SideArea(area.Width, area.Height));
        var strip = Ui.Node(root, "Directions", new RectF(0, area.Height - StripHeight, area.Width, 100));
        var directions = new List<Orvo.UI.Button>();
        for (var i = 0; i < Buttons.Length; i++)
        {
            var (name, glyph) = Buttons[i];
            var button = Ui.EffectButton<Orvo.UI.Button>(strip, name, new RectF(33 + i * 168, 0, ButtonWidth, 96), Theme.Bar.WithAlpha(0.86f), glyph, 26);
            var direct = i + 1;
            button.onPointerDown!.AddListener(() => screen.OnBtnClick(direct));
            button.onPointerUp!.AddListener(screen.OnBtnCancel);
            directions.Add(button);
        }

        root.Hide();
        var parts = new Parts { State = screen, Directions = directions, Root = root, Strip = strip, Side = side };
        Fit(parts, area.Width, area.Height);
        return parts;
    }
}
