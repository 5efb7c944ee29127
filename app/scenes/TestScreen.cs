using Platform;
using Posebox.Content;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The character test screen: the stage background, the partner and one figure per character
/// seen through the stage camera, then a hint and four direction buttons along the bottom. All of
/// it sits under the screen's root, so the screen's fade and its switching on and off take the
/// figures with it and nothing of it shows while another screen is current.
/// </summary>
public static class TestScreen
{
    public sealed class Parts
    {
        public required TestCharacterState State { get; init; }

        public required List<Orvo.UI.Button> Directions { get; init; }

        public required SceneObject Root { get; init; }

        public required Image Background { get; init; }

        /// <summary>The camera node that holds the partner and the characters.</summary>
        public required SceneObject Figures { get; init; }

        public required SceneObject Partner { get; init; }

        public required List<SceneObject> Characters { get; init; }
    }

    /// <summary>From the top of the direction buttons to the bottom of the stage.</summary>
    private const float StripHeight = 112;

    private const float FigureGap = 16;

    // The partner is a little smaller than the character; the figures keep these proportions.
    private static readonly (float Width, float Height) PartnerSize = (250, 420);
    private static readonly (float Width, float Height) CharacterSize = (290, 476);

    private static readonly (string Name, Glyph Glyph)[] Buttons =
    [
        ("btnLeft", Glyph.Left),
        ("btnDown", Glyph.Down),
        ("btnUp", Glyph.Up),
        ("btnRight", Glyph.Right),
    ];

    public static Parts Build(SceneObject screens, RectF area, State state, IntParameter charId, int characters)
    {
        var root = Ui.Node(screens, "TestCharScreen", new RectF(0, 0, area.Width, area.Height));
        root.AddComponent<CanvasGroup>();

        // The stage first, so the hint and the buttons are drawn over it.
        var background = Ui.Panel(root, "StageBackground", new RectF(0, 0, area.Width, area.Height), Theme.Stage);
        background.Cover = true;
        var figures = Ui.Node(root, "Figures", new RectF(0, 0, area.Width, area.Height));

        // The stage is seen through a camera whose size suits the screen's shape.
        var camera = figures.AddComponent<Camera>();
        camera.ReferenceSize = 5f;
        var aspect = figures.AddComponent<AspectRaito>();
        aspect.filters.Add(new AspectFilter { width = 1080, height = 1920, orthoSize = 5f });
        aspect.filters.Add(new AspectFilter { width = 1080, height = 2340, orthoSize = 5.4f });
        aspect.filters.Add(new AspectFilter { width = 1536, height = 2048, orthoSize = 4.4f });

        // Each figure keeps every pose inside its rectangle, so the rectangles keep to what the
        // camera still shows at its closest (its smallest size), and stand where the buttons'
        // top is drawn then: side by side with a gap, as large as that room allows.
        var zoom = Math.Max(1f, camera.ReferenceSize / aspect.filters.Min(f => f.orthoSize));
        var shown = Shown(area, zoom);
        var stripTop = area.Height - StripHeight;
        var floor = Math.Min(shown.Bottom, area.Height / 2 + (stripTop - area.Height / 2) / zoom);
        var grow = Math.Min((shown.Width - FigureGap) / (PartnerSize.Width + CharacterSize.Width), (floor - shown.Y) / CharacterSize.Height);
        var partnerRect = new RectF(shown.X, floor - PartnerSize.Height * grow, PartnerSize.Width * grow, PartnerSize.Height * grow);
        var characterRect = new RectF(shown.Right - CharacterSize.Width * grow, floor - CharacterSize.Height * grow, CharacterSize.Width * grow, CharacterSize.Height * grow);
        var partner = Figure(figures, "PartnerFigure", partnerRect, FigureStyles.Partner, facingLeft: false);

        // One figure per character; the screen shows the current one.
        var cast = Ui.Node(figures, "Characters", new RectF(0, 0, area.Width, area.Height));
        var listChar = new List<SceneObject>();
        for (var i = 0; i < Math.Max(1, characters); i++)
        {
            var figure = Figure(cast, "Char" + i, characterRect, FigureStyles.For(i % FigureStyles.Count), facingLeft: true);
            figure.Hide();
            listChar.Add(figure);
        }

        var hint = Ui.Text(root, "Hint", new RectF(24, 20, 440, 40), "Arrow keys or W A S D", 24, Theme.Ink, TextAlign.Left);
        hint.Shadow = new Color(0, 0, 0, 0.6f);

        var screen = state.Add(root.AddComponent<TestCharacterState>());
        screen.m_uiRoot = root;
        screen.listChar = listChar;
        screen.imgBg = background;
        screen.charater = charId;

        var strip = Ui.Node(root, "Directions", new RectF(0, area.Height - StripHeight, area.Width, 100));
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
        return new Parts
        {
            State = screen,
            Directions = directions,
            Root = root,
            Background = background,
            Figures = figures,
            Partner = partner,
            Characters = listChar,
        };
    }

    /// <summary>The part of a stage of this size that a camera zoomed about its middle still shows, in the stage's units.</summary>
    private static RectF Shown(RectF area, float zoom)
    {
        var width = area.Width / zoom;
        var height = area.Height / zoom;
        return new RectF((area.Width - width) / 2, (area.Height - height) / 2, width, height);
    }

    private static SceneObject Figure(SceneObject parent, string name, RectF rect, FigureStyle style, bool facingLeft)
    {
        var figure = Ui.Node(parent, name, rect);
        var view = figure.AddComponent<FigureView>();
        view.Animator = figure.AddComponent<Animator>();
        view.Style = style;
        view.FacingLeft = facingLeft;
        return figure;
    }
}
