/*
 * Checks how cameras adapt to the screen and how that changes what is drawn and hit. AspectRaito
 * picks an orthographic size from a list of filters on its first frame, while CameraAspect3D
 * shifts a perspective camera as soon as it is added. Both read the screen size once, so a test
 * sets it before that moment. AddStage, Taps and DrawnBounds serve the tests that compare a
 * button's drawn rectangle with where it takes taps.
 */
using Orvo;
using Platform;
using Posebox.Tests.Audio;
using Xunit;

namespace Posebox.Tests.Presentation;

public sealed class CameraTests : IDisposable
{
    private readonly AudioWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives the flat list a readable name: width, height and size in turn, so the length has to be
    /// a multiple of three.
    /// </summary>
    private static float[] Filters(params float[] triples) => triples;

    /// <summary>
    /// The last figure of a row is the size expected on the camera. Sizes differ within a row, so
    /// the size alone tells which filter won.
    /// </summary>
    public static TheoryData<int, int, float[], float> Choices => new()
    {
        // The three filters on a 1080 x 2400 screen (0.45): 1080 x 2340 is nearest.
        { 1080, 2400, Filters(1080, 1920, 9.6f, 1080, 2340, 10.4f, 1536, 2048, 8f), 10.4f },
        { 1080, 1920, Filters(1080, 1920, 9.6f, 1080, 2340, 10.4f, 1536, 2048, 8f), 9.6f },
        { 1536, 2048, Filters(1080, 1920, 9.6f, 1080, 2340, 10.4f, 1536, 2048, 8f), 8f },

        // Equally near (0.25 and 0.75 from 0.5): the earlier one, either way round.
        { 1000, 2000, Filters(1, 4, 3f, 3, 4, 7f), 3f },
        { 1000, 2000, Filters(3, 4, 7f, 1, 4, 3f), 7f },

        // The same aspect twice: the earlier one.
        { 1080, 1920, Filters(720, 1280, 5f, 1080, 1920, 9.6f), 5f },

        // A filter without an aspect gives way to the next whatever its distance, and never wins later.
        { 1080, 2400, Filters(0, 0, 99f, 1536, 2048, 8f), 8f },
        { 1080, 2400, Filters(1536, 2048, 8f, 1080, 0, 99f), 8f },
        { 1080, 2400, Filters(0, 1280, 99f), 99f },

        // None at all: size 0.
        { 1080, 2400, Filters(), 0f },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void AspectRaito_sets_the_size_of_the_filter_nearest_the_screen_aspect(int width, int height, float[] triples, float size)
    {
        Screen.SetSize(width, height);
        var stage = new SceneObject("Stage") { Rect = new RectF(0, 0, 720, 1280) };
        var camera = stage.AddComponent<Camera>();
        var aspect = stage.AddComponent<AspectRaito>();
        for (var i = 0; i < triples.Length; i += 3)
        {
            aspect.filters.Add(new AspectFilter(triples[i], triples[i + 1], triples[i + 2]));
        }

        _world.World.Add(stage);
        // The instance is set on adding, but the size is chosen only on the first frame, so the
        // camera still has its default of 5 here.
        Assert.Same(aspect, AspectRaito.instance);
        Assert.Equal(5f, camera.OrthographicSize);

        _world.Frames(1);

        Assert.Same(camera, aspect.Camera);
        Assert.Equal(size, camera.OrthographicSize);
        // For the empty list this gives the default filter, whose text with zeros is also what the
        // log must hold.
        var chosen = aspect.filters.FirstOrDefault(f => f.orthoSize == size);
        Assert.Equal([chosen.ToString()], _world.Lines(LogLevel.Info));

        // Once only.
        Screen.SetSize(100, 100);
        _world.Frames(2);
        Assert.Equal(size, camera.OrthographicSize);
    }

    /// <summary>
    /// A zero side must give 0, not the infinity or NaN that a float division would. The text
    /// leaves out the size.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 10.4f, 0.46153846f, "Width: 1080, Height: 2340, Aspect: 0.46153846")]
    [InlineData(1536, 2048, 8f, 0.75f, "Width: 1536, Height: 2048, Aspect: 0.75")]
    [InlineData(1080.5f, 1920, 9.6f, 0.5627604f, "Width: 1080.5, Height: 1920, Aspect: 0.5627604")]
    [InlineData(0, 1920, 9.6f, 0f, "Width: 0, Height: 1920, Aspect: 0")]
    [InlineData(1080, 0, 9.6f, 0f, "Width: 1080, Height: 0, Aspect: 0")]
    [InlineData(0, 0, 0f, 0f, "Width: 0, Height: 0, Aspect: 0")]
    public void A_filter_has_an_aspect_where_both_sides_are_set_and_a_text_form_for_the_log(float width, float height, float size, float aspect, string text)
    {
        var filter = new AspectFilter(width, height, size);
        Assert.Equal(aspect, filter.Aspect, 1e-7f);
        Assert.Equal(text, filter.ToString());
    }

    /// <summary>
    /// The shift is depth times the amount by which the reference aspect exceeds the screen's, held
    /// between 0 and 1. For 960 by 1600 (0.6) on 1080 by 1920 (0.5625) it is 0.0375 times 5, so z
    /// goes from 10 to 10.1875. A wider screen gives no shift. For 3000 by 1000 the difference of
    /// 2.4375 is cut to 1, so z goes from 1 to 6.
    /// </summary>
    [Theory]
    [InlineData(960, 1600, 5, 1080, 1920, 10f, 10.1875f)]
    [InlineData(960, 1600, 5, 960, 1600, 10f, 10f)]
    [InlineData(960, 1600, 5, 1080, 1080, 10f, 10f)]
    [InlineData(960, 1600, 5, 1080, 2400, -10f, -9.25f)]
    [InlineData(960, 1600, 5, 100, 1000, 0f, 2.5f)]
    [InlineData(3000, 1000, 5, 1080, 1920, 1f, 6f)]
    [InlineData(960, 1600, 2, 1080, 1920, 10f, 10.075f)]
    public void CameraAspect3D_moves_the_camera_back_on_narrower_screens(
        float width, float height, float depth, int screenWidth, int screenHeight, float startZ, float z)
    {
        Screen.SetSize(screenWidth, screenHeight);
        var node = new SceneObject("Camera3D");
        node.Transform.LocalPosition = new System.Numerics.Vector3(3f, -4f, startZ);
        var camera = node.AddComponent<Camera>();
        camera.Orthographic = false;
        var mover = node.AddComponent(new CameraAspect3D { width = width, height = height, depth = depth });

        // Adding the node is enough to move it; the checks below run before any frame. The
        // starting position and screen size have to be set by now.
        _world.World.Add(node);

        Assert.Same(camera, mover.Cam);
        Assert.Equal(startZ, mover.startZ);
        Assert.Equal(3f, node.Transform.LocalPosition.X);
        Assert.Equal(-4f, node.Transform.LocalPosition.Y);
        Assert.Equal(z, node.Transform.LocalPosition.Z, 1e-5f);

        // A much narrower screen would shift the camera further if it were worked out again each
        // frame.
        Screen.SetSize(90, 3000);
        _world.Frames(3);
        Assert.Equal(z, node.Transform.LocalPosition.Z, 1e-5f);
    }

    [Fact]
    public void CameraAspect3D_has_its_reference_defaults()
    {
        var mover = new CameraAspect3D();
        Assert.Equal((960f, 1600f, 5f), (mover.width, mover.height, mover.depth));
    }

    private (SceneObject Stage, Camera Camera, Button Button, Image Image) AddStage()
    {
        var stage = new SceneObject("Stage") { Rect = new RectF(0, 0, 720, 1280) };
        var camera = stage.AddComponent<Camera>();
        // The zoom is this size divided by the orthographic size, so 10 draws the stage as laid
        // out.
        camera.ReferenceSize = 10f;
        // The pad's centre, (360, 640), is also the stage's centre, so zooming changes its size
        // but not its middle.
        var pad = new SceneObject("pad", stage) { Rect = new RectF(310, 590, 100, 100) };
        var image = pad.AddComponent<Image>();
        var button = pad.AddComponent<Button>();
        _world.World.Add(stage);
        return (stage, camera, button, image);
    }

    private int Taps(Button button, float x, float y)
    {
        var clicks = 0;
        // The listener is removed before returning, so a call counts only its own tap. Removal
        // works because both conversions of the local function yield equal delegates.
        void Count() => clicks++;
        button.Clicked.AddListener(Count);
        _world.World.Input.QueuePointerDown(x, y);
        _world.World.Input.QueuePointerUp(x, y);
        _world.Frames(1);
        button.Clicked.RemoveListener(Count);
        return clicks;
    }

    private RectF DrawnBounds(Image image)
    {
        foreach (var command in _world.World.DrawList.Commands)
        {
            if (ReferenceEquals(command.Source, image))
            {
                return command.Bounds;
            }
        }

        throw new InvalidOperationException("the image was not drawn");
    }

    /// <summary>
    /// Size 20 against the reference of 10 gives zoom 0.5: the pad shrinks to 50 around (360, 640)
    /// and starts at 360 - 25 = 335. Size 5 doubles it to 200 and starts it at 260.
    /// </summary>
    [Theory]
    [InlineData(10f, 310f, 590f, 100f, 100f)]
    [InlineData(20f, 335f, 615f, 50f, 50f)]
    [InlineData(5f, 260f, 540f, 200f, 200f)]
    public void The_stage_is_drawn_and_hit_where_its_camera_shows_it(float size, float x, float y, float width, float height)
    {
        var (_, camera, button, image) = AddStage();
        camera.OrthographicSize = size;
        _world.Frames(1);

        var drawn = DrawnBounds(image);
        Assert.Equal(x, drawn.X, 1e-3f);
        Assert.Equal(y, drawn.Y, 1e-3f);
        Assert.Equal(width, drawn.Width, 1e-3f);
        Assert.Equal(height, drawn.Height, 1e-3f);

        // Just inside and just outside the drawn corner, whichever side of the laid-out one they fall.
        Assert.Equal(1, Taps(button, x + 2f, y + 2f));
        // At size 20 this point, (333, 613), is inside the laid-out pad but outside the drawn one,
        // so hit testing against the layout would wrongly count a tap.
        Assert.Equal(0, Taps(button, x - 2f, y - 2f));
        Assert.Equal(1, Taps(button, x + width - 2f, y + height - 2f));
        Assert.Equal(0, Taps(button, x + width + 2f, y + height + 2f));
    }

    [Fact]
    public void A_camera_that_sees_nothing_draws_and_takes_nothing_below_it()
    {
        var (stage, camera, button, image) = AddStage();
        stage.AddComponent<Image>();
        // Size 0 must not end in a division by zero. The stage's own image is still drawn, since
        // the camera on it affects only what lies below.
        camera.OrthographicSize = 0f;
        _world.Frames(1);

        var commands = _world.World.DrawList.Commands.ToArray();
        Assert.Contains(commands, c => ReferenceEquals(c.Source, stage.GetComponent<Image>()));
        Assert.DoesNotContain(commands, c => ReferenceEquals(c.Source, image));
        Assert.Equal(0, Taps(button, 360, 640));
    }

    /// <summary>
    /// The zoom is 10 divided by the distance z, so 20 gives 0.5. At or behind zero distance it is
    /// 0, not infinite or negative.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(10.1875f, 10f / 10.1875f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    public void A_perspective_camera_zooms_by_its_distance(float z, float zoom)
    {
        var node = new SceneObject("Camera3D");
        node.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, z);
        var camera = node.AddComponent<Camera>();
        camera.Orthographic = false;
        Assert.Equal(zoom, camera.Zoom, 1e-6f);
    }

    /// <summary>
    /// Joins the two halves: the screen's 0.45 is nearest to 1080 by 2340, so size 10.4 is chosen,
    /// and against the reference of 9.6 the 100 wide pad is drawn about 92.3 wide.
    /// </summary>
    [Fact]
    public void The_stage_camera_chosen_for_a_tall_screen_draws_the_stage_smaller()
    {
        Screen.SetSize(1080, 2400);
        var (stage, camera, _, image) = AddStage();
        camera.ReferenceSize = 9.6f;
        var aspect = stage.AddComponent<AspectRaito>();
        aspect.filters.AddRange([new AspectFilter(1080, 1920, 9.6f), new AspectFilter(1080, 2340, 10.4f)]);
        _world.Frames(2);

        Assert.Equal(10.4f, camera.OrthographicSize);
        Assert.Equal(100f * 9.6f / 10.4f, DrawnBounds(image).Width, 1e-3f);
    }
}
