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
    }

    public static Parts Build(SceneObject canvas, RectF area, GameContent content)
    {
        var stage = Ui.Node(canvas, "Stage", area);
        var size = new RectF(0, 0, area.Width, area.Height);
        var background = Ui.Panel(stage, "StageBackground", size, Theme.Stage);
        background.Cover = true;
        var figures = Ui.Node(stage, "Figures", size);
        var partner = Ui.Node(figures, "PartnerFigure", new RectF(50, 236, 250, 420));
        var partnerAnimator = partner.AddComponent<Animator>();
        var partnerView = partner.AddComponent<FigureView>();
        partnerView.Animator = partnerAnimator;
        partnerView.Style = FigureStyles.Partner;

        // One figure per character; the test screen shows the current one.
        var characters = Ui.Node(figures, "Characters", size);
        var listChar = new List<SceneObject>();
        for (var i = 0; i < Math.Max(1, content.Count); i++)
        {
            var figure = Ui.Node(characters, "Char" + i, new RectF(380, 180, 290, 476));
            var view = figure.AddComponent<FigureView>();
            view.Animator = figure.AddComponent<Animator>();
            view.Style = FigureStyles.For(i % FigureStyles.Count);
            view.FacingLeft = true;
            figure.Hide();
            listChar.Add(figure);
        }

        // The stage is seen through a camera whose size suits the screen's shape.
        figures.AddComponent<Camera>().ReferenceSize = 5f;
        var aspect = figures.AddComponent<AspectRaito>();
        aspect.filters.Add(new AspectFilter { width = 1080, height = 1920, orthoSize = 5f });
        aspect.filters.Add(new AspectFilter { width = 1080, height = 2340, orthoSize = 5.4f });
        aspect.filters.Add(new AspectFilter { width = 1536, height = 2048, orthoSize = 4.4f });

        var screens = Ui.Node(stage, "Screens", size);

        // Paused-only controls sit in the top corner of the stage.
        var buttonGroup = Ui.Node(stage, "buttonGroup", new RectF(area.Width - 184, 12, 172, 76));
        AudioSwitch(buttonGroup, "tglSound", new RectF(0, 0, 76, 76), Glyph.Speaker, forMusic: false);
        AudioSwitch(buttonGroup, "tglMusic", new RectF(96, 0, 76, 76), Glyph.Music, forMusic: true);

        return new Parts
        {
            Root = stage,
            Background = background,
            Figures = figures,
            Partner = partner,
            PartnerAnimator = partnerAnimator,
            Characters = listChar,
            Screens = screens,
            ButtonGroup = buttonGroup,
        };
    }

    private static void AudioSwitch(SceneObject parent, string name, RectF rect, Glyph glyph, bool forMusic)
    {
        var button = Ui.Button(parent, name, rect, Theme.Second, glyph, null, rect.Height / 2);
        var audioSwitch = button.Owner.AddComponent<AudioSwitch>();
        audioSwitch.ForMusic = forMusic;
        audioSwitch.OnColor = Theme.Second;
        audioSwitch.OffColor = Theme.Control;
    }
}
