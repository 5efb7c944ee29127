using Platform;
using Posebox.Content;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The stage: the character's background, the partner and one figure per character seen through a
/// camera, the node the screens sit in, and the sound and music switches shown while paused.
/// </summary>
public static class StageArea
{
    public sealed class Parts
    {
        public required SceneObject Root { get; init; }

        public required Image Background { get; init; }

        /// <summary>The camera's node holding the partner and the characters.</summary>
        public required SceneObject Figures { get; init; }

        public required SceneObject Partner { get; init; }

        public required Animator PartnerAnimator { get; init; }

        public required List<SceneObject> Characters { get; init; }

        public required SceneObject Screens { get; init; }

        public required SceneObject ButtonGroup { get; init; }

        public required Button MusicSwitch { get; init; }
    }

    /// <summary>From the top of the test screen's direction buttons to the bottom of the stage.</summary>
    private const float StripHeight = 112;

    private const float FigureGap = 16;

    // The partner is a little smaller than the character; the figures keep these proportions.
    private static readonly (float Width, float Height) PartnerSize = (250, 420);
    private static readonly (float Width, float Height) CharacterSize = (290, 476);

    public static Parts Build(SceneObject canvas, RectF area, GameContent content)
    {
        var stage = Ui.Node(canvas, "Stage", area);
        var size = new RectF(0, 0, area.Width, area.Height);
        var background = Ui.Panel(stage, "StageBackground", size, Theme.Stage);
        background.Cover = true;
        var figures = Ui.Node(stage, "Figures", size);

        // The stage is seen through a camera whose size suits the screen's shape.
        var camera = figures.AddComponent<Camera>();
        camera.ReferenceSize = 5f;
        var aspect = figures.AddComponent<AspectRaito>();
        aspect.filters.Add(new AspectFilter { width = 1080, height = 1920, orthoSize = 5f });
        aspect.filters.Add(new AspectFilter { width = 1080, height = 2340, orthoSize = 5.4f });
        aspect.filters.Add(new AspectFilter { width = 1536, height = 2048, orthoSize = 4.4f });

        // Each figure keeps every pose inside its rectangle, so the rectangles keep to what the
        // camera still shows at its closest (its smallest size), and stand where the direction
        // buttons' top is drawn then: side by side with a gap, as large as that room allows.
        var zoom = Math.Max(1f, camera.ReferenceSize / aspect.filters.Min(f => f.orthoSize));
        var shown = Shown(area, zoom);
        var stripTop = area.Height - StripHeight;
        var floor = Math.Min(shown.Bottom, area.Height / 2 + (stripTop - area.Height / 2) / zoom);
        var grow = Math.Min((shown.Width - FigureGap) / (PartnerSize.Width + CharacterSize.Width), (floor - shown.Y) / CharacterSize.Height);
        var partnerRect = new RectF(shown.X, floor - PartnerSize.Height * grow, PartnerSize.Width * grow, PartnerSize.Height * grow);
        var characterRect = new RectF(shown.Right - CharacterSize.Width * grow, floor - CharacterSize.Height * grow, CharacterSize.Width * grow, CharacterSize.Height * grow);
        var partner = Figure(figures, "PartnerFigure", partnerRect, FigureStyles.Partner, facingLeft: false);

        // One figure per character; the test screen shows the current one.
        var cast = Ui.Node(figures, "Characters", size);
        var listChar = new List<SceneObject>();
        for (var i = 0; i < Math.Max(1, content.Count); i++)
        {
            var figure = Figure(cast, "Char" + i, characterRect, FigureStyles.For(i % FigureStyles.Count), facingLeft: true);
            figure.Hide();
            listChar.Add(figure);
        }

        var screens = Ui.Node(stage, "Screens", size);

        // Paused-only controls sit in the top corner of the stage.
        var buttonGroup = Ui.Node(stage, "buttonGroup", new RectF(area.Width - 184, 12, 172, 76));
        AudioSwitch(buttonGroup, "tglSound", new RectF(0, 0, 76, 76), Glyph.Speaker, forMusic: false);
        var musicSwitch = AudioSwitch(buttonGroup, "tglMusic", new RectF(96, 0, 76, 76), Glyph.Music, forMusic: true);

        return new Parts
        {
            Root = stage,
            Background = background,
            Figures = figures,
            Partner = partner,
            PartnerAnimator = partner.GetComponent<Animator>()!,
            Characters = listChar,
            Screens = screens,
            ButtonGroup = buttonGroup,
            MusicSwitch = musicSwitch,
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

    private static Button AudioSwitch(SceneObject parent, string name, RectF rect, Glyph glyph, bool forMusic)
    {
        var button = Ui.Button(parent, name, rect, Theme.Second, glyph, null, rect.Height / 2);
        var audioSwitch = button.Owner.AddComponent<AudioSwitch>();
        audioSwitch.ForMusic = forMusic;
        audioSwitch.OnColor = Theme.Second;
        audioSwitch.OffColor = Theme.Control;
        return button;
    }
}
