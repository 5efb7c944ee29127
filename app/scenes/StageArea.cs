using Platform;
using Posebox.Figures;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The stage: the character's background with the lights over it, the partner and one figure per
/// character seen through a camera, the beat they all move to, the node the screens sit in, and
/// the sound and music switches shown while paused.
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

        /// <summary>The node holding the characters' figures.</summary>
        public required SceneObject Cast { get; init; }

        public required SceneObject Screens { get; init; }

        public required SceneObject ButtonGroup { get; init; }

        public required Button MusicSwitch { get; init; }

        public required StageBeat Beat { get; init; }

        public required StageLights Lights { get; init; }
    }

    /// <summary>From the top of the test screen's direction buttons to the bottom of the stage.</summary>
    private const float StripHeight = 112;

    /// <summary>Kept clear between the figures' reach and the edges of what the camera shows.</summary>
    private const float Margin = 8;

    /// <summary>
    /// How much of the narrower figure's reach the two figures' reaches may share: an arm flung
    /// towards the other dancer may pass in front of it, their bodies stay apart.
    /// </summary>
    private const float Overlap = 0.5f;

    public static Parts Build(SceneObject canvas, RectF area, GameContent content)
    {
        var stage = Ui.Node(canvas, "Stage", area);
        var beat = stage.AddComponent<StageBeat>();
        var size = new RectF(0, 0, area.Width, area.Height);
        var background = Ui.Panel(stage, "StageBackground", size, Theme.Stage);
        background.Cover = true;

        // The lights sit on the backdrop's own object, so they go wherever it goes and fade with it.
        var lights = background.Owner.AddComponent<StageLights>();
        lights.Beat = beat;
        var figures = Ui.Node(stage, "Figures", size);

        // The stage is seen through a camera whose size suits the screen's shape.
        var camera = figures.AddComponent<Camera>();
        camera.ReferenceSize = 5f;
        var aspect = figures.AddComponent<AspectRaito>();
        aspect.filters.Add(new AspectFilter { width = 1080, height = 1920, orthoSize = 5f });
        aspect.filters.Add(new AspectFilter { width = 1080, height = 2340, orthoSize = 5.4f });
        aspect.filters.Add(new AspectFilter { width = 1536, height = 2048, orthoSize = 4.4f });
        lights.Camera = camera;

        var castFit = new FigureFit(CharacterLooks.Characters);
        var partnerFit = new FigureFit(CharacterLooks.PartnerGroup);
        var partner = Figure(figures, "PartnerFigure", size, CharacterLooks.Partner, partnerFit, beat, facingLeft: false, seed: 0.37f);

        // One figure per character; the test screen shows the current one.
        var cast = Ui.Node(figures, "Characters", size);
        var listChar = new List<SceneObject>();
        for (var i = 0; i < Math.Max(1, content.Count); i++)
        {
            var figure = Figure(cast, "Char" + i, size, CharacterLooks.For(i % CharacterLooks.Count), castFit, beat, facingLeft: true, seed: 0.11f * i);
            figure.Hide();
            listChar.Add(figure);
        }

        var screens = Ui.Node(stage, "Screens", size);

        // Paused-only controls sit in the top corner of the stage.
        var buttonGroup = Ui.Node(stage, "buttonGroup", new RectF(area.Width - 184, 12, 172, 76));
        AudioSwitch(buttonGroup, "tglSound", new RectF(0, 0, 76, 76), Glyph.Speaker, forMusic: false);
        var musicSwitch = AudioSwitch(buttonGroup, "tglMusic", new RectF(96, 0, 76, 76), Glyph.Music, forMusic: true);

        var parts = new Parts
        {
            Root = stage,
            Background = background,
            Figures = figures,
            Partner = partner,
            PartnerAnimator = partner.GetComponent<Animator>()!,
            Characters = listChar,
            Cast = cast,
            Screens = screens,
            ButtonGroup = buttonGroup,
            MusicSwitch = musicSwitch,
            Beat = beat,
            Lights = lights,
        };
        Fit(parts, area);
        return parts;
    }

    /// <summary>
    /// Puts the stage in <paramref name="area"/> and stands the two figures on it: each keeps every
    /// pose inside its rectangle, so the rectangles keep to what the camera still shows at its
    /// closest (its smallest size), and stand where the direction buttons' top is drawn then. Both
    /// figures share one scale, so the partner and every character keep their heights true to one
    /// another: as large as the tallest and the widest reach allow, side by side in the middle.
    /// </summary>
    public static void Fit(Parts parts, RectF area)
    {
        var size = new RectF(0, 0, area.Width, area.Height);
        parts.Root.Rect = area;
        parts.Background.Owner.Rect = size;
        parts.Figures.Rect = size;
        parts.Cast.Rect = size;
        parts.Screens.Rect = size;
        parts.ButtonGroup.Rect = new RectF(area.Width - 184, 12, 172, 76);

        var camera = parts.Figures.GetComponent<Camera>()!;
        var aspect = parts.Figures.GetComponent<AspectRaito>()!;
        var zoom = Math.Max(1f, camera.ReferenceSize / aspect.filters.Min(f => f.orthoSize));
        var shown = Shown(area, zoom);
        var stripTop = area.Height - StripHeight;
        var floor = Math.Min(shown.Bottom, area.Height / 2 + (stripTop - area.Height / 2) / zoom);
        var castFit = parts.Characters[0].GetComponent<FigureView>()!.Fit!;
        var partnerFit = parts.Partner.GetComponent<FigureView>()!.Fit!;
        var room = new RectF(shown.X + Margin, shown.Y + Margin, shown.Width - 2 * Margin, floor - shown.Y - Margin);
        var across = 2 * (castFit.HalfWidth + partnerFit.HalfWidth - Overlap * Math.Min(castFit.HalfWidth, partnerFit.HalfWidth));
        var up = Math.Max(castFit.SizeAt(1).Height, partnerFit.SizeAt(1).Height);
        var scale = Math.Min(room.Width / across, room.Height / up);
        // One height for both, so their feet share the ground line. Where the height is what
        // limits them, the room left across puts the pair in the middle.
        var height = up * scale;
        var partnerWidth = partnerFit.SizeAt(scale).Width;
        var characterWidth = castFit.SizeAt(scale).Width;
        var spare = Math.Max(0, room.Width - (across * scale)) / 2;
        var partnerRect = new RectF(room.X + spare, floor - height, partnerWidth, height);
        var characterRect = new RectF(room.Right - spare - characterWidth, floor - height, characterWidth, height);
        parts.Lights.FloorY = floor - characterRect.Height * FigureFit.Ground;
        parts.Lights.PartnerX = partnerRect.X + partnerRect.Width / 2;
        parts.Lights.CharacterX = characterRect.X + characterRect.Width / 2;
        parts.Partner.Rect = partnerRect;
        foreach (var figure in parts.Characters)
        {
            figure.Rect = characterRect;
        }
    }

    /// <summary>
    /// Measures how far the cast and the partner reach in every move (thousands of drawings, half
    /// a second), which building the stage needs and keeps: called while the scene is prepared,
    /// off the main thread, so that building it takes no frame of its own.
    /// </summary>
    public static void MeasureFigures()
    {
        _ = new FigureFit(CharacterLooks.Characters).Reach;
        _ = new FigureFit(CharacterLooks.PartnerGroup).Reach;
    }

    /// <summary>The part of a stage of this size that a camera zoomed about its middle still shows, in the stage's units.</summary>
    private static RectF Shown(RectF area, float zoom)
    {
        var width = area.Width / zoom;
        var height = area.Height / zoom;
        return new RectF((area.Width - width) / 2, (area.Height - height) / 2, width, height);
    }

    private static SceneObject Figure(SceneObject parent, string name, RectF rect, CharacterLook look, FigureFit fit, StageBeat beat, bool facingLeft, float seed)
    {
        var figure = Ui.Node(parent, name, rect);
        var view = figure.AddComponent<FigureView>();
        view.Animator = figure.AddComponent<Animator>();
        view.Look = look;
        view.Fit = fit;
        view.Beat = beat;
        view.FacingLeft = facingLeft;
        view.Seed = seed;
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
