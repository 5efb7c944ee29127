using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The character test screen: four direction buttons along the bottom of the stage and a hint.</summary>
public static class TestScreen
{
    public sealed class Parts
    {
        public required TestCharacterState State { get; init; }

        public required List<Orvo.UI.Button> Directions { get; init; }

        public required SceneObject Root { get; init; }

        public required SceneObject Strip { get; init; }

        /// <summary>
        /// The screen's free room for a panel of its own, between the hint and the direction
        /// buttons; over the stage (one column) only a band above the buttons, clear of the
        /// figures' heads. What fills it takes its rectangle as it is.
        /// </summary>
        public required SceneObject Lane { get; init; }
    }

    private const float ButtonWidth = 150;
    private const float ButtonGap = 18;

    /// <summary>
    /// Sizes the screen to its area: the direction buttons stay in the middle of its bottom edge,
    /// the hint at its top left, and the free room between them goes to <see cref="Parts.Lane"/>.
    /// </summary>
    public static void Fit(Parts parts, float width, float height, bool overStage = true)
    {
        parts.Root.Rect = new RectF(0, 0, width, height);
        parts.Strip.Rect = new RectF(0, height - 112, width, 100);
        var left = (width - (4 * ButtonWidth + 3 * ButtonGap)) / 2;
        for (var i = 0; i < parts.Directions.Count; i++)
        {
            parts.Directions[i].Owner.Rect = new RectF(left + i * (ButtonWidth + ButtonGap), 0, ButtonWidth, 96);
        }

        var bottom = height - 124;
        var top = overStage ? bottom - 96 : 76;
        parts.Lane.Rect = new RectF(24, top, width - 48, Math.Max(0, bottom - top));
    }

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
        var hint = Ui.Text(root, "Hint", new RectF(24, 20, 440, 40), "Arrows or W A S D \u2022 F1: keys", 26, Theme.Ink, TextAlign.Left);
        hint.Shadow = new Color(0, 0, 0, 0.6f);

        var screen = state.Add(root.AddComponent<TestCharacterState>());
        screen.m_uiRoot = root;
        screen.listChar = figures;
        screen.imgBg = background;
        screen.charater = charId;

        var strip = Ui.Node(root, "Directions", new RectF(0, area.Height - 112, area.Width, 100));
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

        var lane = Ui.Node(root, "Lane", new RectF(0, 0, 0, 0));
        root.Hide();
        var parts = new Parts { State = screen, Directions = directions, Root = root, Strip = strip, Lane = lane };
        Fit(parts, area.Width, area.Height);
        return parts;
    }
}
