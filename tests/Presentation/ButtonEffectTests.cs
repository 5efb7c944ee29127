/*
 * Checks the pop a button makes when tapped: its first child grows to 1.2 and shrinks back while
 * its sprite changes. AddButton builds a button with one image child, and the tests step the world
 * frame by frame and compare scale, sprite and drawn bounds with worked-out values. The count of
 * playing tweens shows whether a pop is still running or was started at all.
 */
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Presentation;

public sealed class ButtonEffectTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly Sprite _normal = new("normal", "normal.png", 10, 10);
    private readonly Sprite _click = new("click", "click.png", 10, 10);

    public void Dispose() => _test.Dispose();

    private (ButtonEffect Effect, SceneObject Face, Image Image) AddButton()
    {
        var button = new SceneObject("play") { Rect = new RectF(100, 100, 200, 100) };
        button.AddComponent<Button>();
        var effect = button.AddComponent<ButtonEffect>();
        effect.normal = _normal;
        effect.click = _click;
        // The effect scales and re-sprites the button's first child, not the button itself, so the
        // image belongs here.
        var face = new SceneObject("face", button) { Rect = new RectF(0, 0, 200, 100) };
        var image = face.AddComponent<Image>();
        image.Sprite = _normal;
        _test.World.Add(button);
        return (effect, face, image);
    }

    private RectF DrawnBounds(Image image)
    {
        foreach (var command in _test.World.DrawList.Commands)
        {
            // Matching the command's source by reference finds this very image, even if another
            // shares its sprite or bounds. An image that was not drawn throws, so it cannot pass
            // for an empty rectangle.
            if (ReferenceEquals(command.Source, image))
            {
                return command.Bounds;
            }
        }

        throw new InvalidOperationException("the image was not drawn");
    }

    [Fact]
    public void A_tap_pops_the_first_child_up_to_one_point_two_showing_click_and_back_showing_normal()
    {
        var (effect, face, image) = AddButton();
        _test.Frames(1);

        _test.World.Input.Click(effect.Owner);

        // Frame by frame at 30 per second: a tenth of a second up, a tenth down.
        var expected = new List<(Sprite Sprite, float Scale)> { (_click, 1f) };
        for (var frame = 1; frame <= 3; frame++)
        {
            expected.Add((_click, 1f + 0.2f * Easing.Evaluate(Easing.Default, frame / 3f)));
        }

        for (var frame = 1; frame <= 3; frame++)
        {
            // The normal sprite returns with the first shrinking step, not at the end. The last
            // frame of growth, at 1.2, still shows the click sprite.
            expected.Add((_normal, 1.2f - 0.2f * Easing.Evaluate(Easing.Default, frame / 3f)));
        }

        foreach (var (sprite, scale) in expected)
        {
            _test.Frames(1);
            Assert.Same(sprite, image.Sprite);
            Assert.Equal(scale, face.Transform.LocalScale.X, 1e-4f);
            Assert.Equal(scale, face.Transform.LocalScale.Y, 1e-4f);
            Assert.Equal(scale, face.Transform.LocalScale.Z, 1e-4f);

            // Drawn grown about the child's centre, (200, 150).
            var drawn = DrawnBounds(image);
            // At the peak the 200 by 100 image is drawn 240 by 120. The centre checks below would
            // fail if it grew from its top left corner.
            Assert.Equal(200f * scale, drawn.Width, 1e-2f);
            Assert.Equal(100f * scale, drawn.Height, 1e-2f);
            Assert.Equal(200f, drawn.X + drawn.Width / 2, 1e-2f);
            Assert.Equal(150f, drawn.Y + drawn.Height / 2, 1e-2f);
        }

        Assert.Equal(0, _test.World.Tweens.PlayingCount);
    }

    [Fact]
    public void A_tap_during_a_pop_starts_another_beside_it_and_both_stand_still_at_time_scale_zero()
    {
        var (effect, face, _) = AddButton();
        _test.Frames(1);
        _test.World.Input.Click(effect.Owner);
        // Two frames into a pop of seven, so the second tap falls while the first pop is still
        // running. It neither replaces the first nor is ignored.
        _test.Frames(2);
        _test.World.Input.Click(effect.Owner);
        _test.Frames(1);
        Assert.Equal(2, _test.World.Tweens.PlayingCount);

        Time.Scale = 0;
        var scale = face.Transform.LocalScale;
        // Twenty frames are far more than a pop needs, so an unchanged scale shows that the tweens
        // follow game time.
        _test.Frames(20);
        Assert.Equal(scale, face.Transform.LocalScale);
        Assert.Equal(2, _test.World.Tweens.PlayingCount);

        Time.Scale = 1;
        // Ten frames outlast both pops. They write the same scale, and the child must still end at
        // exactly its resting size.
        _test.Frames(10);
        Assert.Equal(0, _test.World.Tweens.PlayingCount);
        Assert.Equal(1f, face.Transform.LocalScale.X, 1e-6f);
    }

    [Fact]
    public void A_real_tap_on_the_button_pops_it_and_a_disabled_effect_does_not()
    {
        var (effect, face, image) = AddButton();
        _test.Frames(1);
        // The point is inside the button's 100 to 300 by 100 to 200 area, so this goes through hit
        // testing, which Click on the object does not show.
        _test.World.Input.QueuePointerDown(150, 120);
        _test.World.Input.QueuePointerUp(150, 120);
        // Two frames, because the first shows the click sprite at scale 1 and only the second has
        // begun to grow.
        _test.Frames(2);
        Assert.Same(_click, image.Sprite);
        Assert.True(face.Transform.LocalScale.X > 1f);

        // Lets the first pop finish, so the sprite and tween count below can only come from the
        // tap on the disabled effect.
        _test.Frames(10);
        effect.Enabled = false;
        _test.World.Input.Click(effect.Owner);
        _test.Frames(2);
        Assert.Same(_normal, image.Sprite);
        Assert.Equal(0, _test.World.Tweens.PlayingCount);
    }

    /// <summary>
    /// The tap fails in two ways, with no child to scale or with a child that has no image. The
    /// error must be reported once, leave no tween behind and not destroy the effect.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_without_a_child_or_without_an_image_on_it_is_reported(bool withChild)
    {
        _test.ExpectError("bare failed handling the pointer");
        var button = new SceneObject("bare") { Rect = new RectF(0, 0, 100, 100) };
        var effect = button.AddComponent<ButtonEffect>();
        if (withChild)
        {
            // Passing the button as parent attaches the child, so the object itself need not be
            // kept.
            _ = new SceneObject("no image", button);
        }

        _test.World.Add(button);
        _test.Frames(1);

        _test.World.Input.Click(button);
        _test.Frames(1);

        Assert.Contains("bare failed handling the pointer", Assert.Single(_test.Errors), StringComparison.Ordinal);
        Assert.Equal(0, _test.World.Tweens.PlayingCount);
        Assert.False(effect.IsDestroyed);
    }
}
