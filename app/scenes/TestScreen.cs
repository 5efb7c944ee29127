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
    }

    /// <summary>Sizes the screen to its area: the direction buttons stay along its bottom edge.</summary>
    public static void Fit(Parts parts, float width, float height)
    {
        parts.Root.Rect = new RectF(0, 0, width, height);
        parts.Strip.Rect = new RectF(0, height - 112, width, 100);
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
        // On a plate of its own: the backdrops are light in places, and the text must read on all of them.
        Ui.Panel(root, "HintBack", new RectF(10, 12, 356, 56), Theme.Bar.WithAlpha(0.86f), 28);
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
            var button = Ui.EffectButton<Orvo.UI.Button>(strip, name, new RectF(33 + i * 168, 0, 150, 96), Theme.Bar.WithAlpha(0.86f), glyph, 26);
            var direct = i + 1;
            button.onPointerDown!.AddListener(() => screen.OnBtnClick(direct));
            button.onPointerUp!.AddListener(screen.OnBtnCancel);
            directions.Add(button);
        }

        root.Hide();
        return new Parts { State = screen, Directions = directions, Root = root, Strip = strip };
    }
}
