/*
 * Tests health bars made by HealthManager.CreateHealth from a template. xUnit builds a new
 * instance of the class for each test case, so the constructor gives every case a new world,
 * template and manager, and Dispose takes the world down. A test adds an owner to the world, asks
 * the manager for a bar under it, writes bar.health, and then reads the bar's material, renderer
 * and transform. Results that come from per-frame work, such as rotation locking and draw
 * commands, need a call to _kit.Frames before they are checked.
 */
using System.Numerics;
using Orvo;
using Platform;
using Xunit;

namespace Posebox.Tests.Kit;

public sealed class HealthTests : IDisposable
{
    private readonly KitWorld _kit = new();
    /// <summary>
    /// The template's renderer shares this material. Bars must write their fraction to a copy, so
    /// it has to stay without a "_Horizontal" value.
    /// </summary>
    private readonly Material _barMaterial = new("Bar") { Shader = Shader.HorizontalFill };
    private readonly HealthManager _manager;
    private readonly Health _template;

    public HealthTests()
    {
        _template = Template(new Vector3(0.5f, 0.1f, 1));
        _manager = _kit.Add<HealthManager>("Health bars");
        // CreateHealth copies this template and throws when Source is null, so it has to be set
        // before a test asks for a bar.
        _manager.Source = _template;
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void ANewBarIsFullAndNotDrawn()
    {
        var owner = Owner("Owner");
        var bar = _manager.CreateHealth(10, Vector3.Zero, owner.Transform);

        Assert.Equal(10, bar.health);
        Assert.False(bar.spriteRenderer.Enabled);
        // A new bar has its full value as its current one: 10 / 10 = 1.
        Assert.Equal(1f, bar.spriteRenderer.Material.GetFloat("_Horizontal"));
        Assert.Same(owner, bar.Owner.Parent);
        Assert.NotSame(_template, bar);
        Assert.False(_barMaterial.HasFloat("_Horizontal"));
    }

    [Theory]
    [InlineData(4, 0.4f, true)]
    [InlineData(1, 0.1f, true)]
    [InlineData(9, 0.9f, true)]
    [InlineData(10, 1f, false)]
    [InlineData(0, 0f, false)]
    [InlineData(12, 1.2f, false)]
    [InlineData(-3, -0.3f, false)]
    public void WritingHealthSetsTheFractionAndDrawsOnlyBetweenEmptyAndFull(int value, float fraction, bool drawn)
    {
        // The fraction is value / 10 and is not clamped: 12 gives 1.2 and -3 gives -0.3. Drawing
        // needs a value strictly between 0 and the full value, so 1 and 9 are drawn while 0 and 10
        // are not.
        var bar = _manager.CreateHealth(10, Vector3.Zero, Owner("Owner").Transform);
        var reported = new List<int>();
        // Set after creation, so the list holds just the write below and not the bar's first
        // value.
        bar.onValueChanged = reported.Add;

        bar.health = value;
        Assert.Equal(value, bar.health);
        Assert.Equal(fraction, bar.spriteRenderer.Material.GetFloat("_Horizontal"), 5);
        Assert.Equal(drawn, bar.spriteRenderer.Enabled);
        Assert.Equal([value], reported);
    }

    [Fact]
    public void TheFractionGoesToTheNamedProperty()
    {
        // Changed on the template before the bar is made, because the copy takes its property name
        // from there. The fraction is then 2 / 8 = 0.25.
        _template.property = "_Fill";
        var bar = _manager.CreateHealth(8, Vector3.Zero, Owner("Owner").Transform);
        bar.health = 2;
        Assert.Equal(0.25f, bar.spriteRenderer.Material.GetFloat("_Fill"));
        Assert.False(bar.spriteRenderer.Material.HasFloat("_Horizontal"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(5)]
    public void ABarWithAFullValueOfZeroIsNeverDrawn(int value)
    {
        // With a full value of 0 no number lies strictly between empty and full, so neither
        // positive nor negative values may switch the renderer on.
        var bar = _manager.CreateHealth(0, Vector3.Zero, Owner("Owner").Transform);
        bar.health = value;
        Assert.False(bar.spriteRenderer.Enabled);
    }

    [Fact]
    public void LoadHealthSetsANewFullValue()
    {
        var bar = _manager.CreateHealth(10, Vector3.Zero, Owner("Owner").Transform);
        bar.health = 3;
        var reported = new List<int>();
        bar.onValueChanged = reported.Add;

        // LoadHealth replaces both the full and the current value and reports once. The bar is
        // full again and therefore not drawn, and the next write is measured against 20: 5 / 20 =
        // 0.25.
        bar.LoadHealth(20);
        Assert.Equal(20, bar.health);
        Assert.False(bar.spriteRenderer.Enabled);
        bar.health = 5;
        Assert.Equal(0.25f, bar.spriteRenderer.Material.GetFloat("_Horizontal"));
        Assert.Equal([20, 5], reported);
    }

    [Fact]
    public void EachBarHasItsOwnMaterial()
    {
        var one = _manager.CreateHealth(10, Vector3.Zero, Owner("One").Transform);
        var two = _manager.CreateHealth(10, Vector3.Zero, Owner("Two").Transform);
        one.health = 2;
        two.health = 7;

        // If the two bars shared a material, the later write of 0.7 would also show on the first
        // bar. The copy still keeps the template material's shader.
        Assert.NotSame(one.spriteRenderer.Material, two.spriteRenderer.Material);
        Assert.Equal(0.2f, one.spriteRenderer.Material.GetFloat("_Horizontal"));
        Assert.Equal(0.7f, two.spriteRenderer.Material.GetFloat("_Horizontal"));
        Assert.Same(Shader.HorizontalFill, one.spriteRenderer.Material.Shader);
    }

    [Theory]
    [InlineData(2f, 2f, 2f, 0.25f, 0.05f, 0.5f)]
    [InlineData(1f, 1f, 1f, 0.5f, 0.1f, 1f)]
    [InlineData(4f, 0.5f, 2f, 0.125f, 0.2f, 0.5f)]
    public void ABarKeepsTheTemplatesWorldSizeWhateverItsOwnersScale(float x, float y, float z, float localX, float localY, float localZ)
    {
        var owner = Owner("Owner");
        owner.Transform.LocalScale = new Vector3(x, y, z);
        // The bar's local scale is the template's scale divided by the owner's, axis by axis. For
        // an owner of (4, 0.5, 2) that is 0.5 / 4 = 0.125, 0.1 / 0.5 = 0.2 and 1 / 2 = 0.5.
        var bar = _manager.CreateHealth(10, Vector3.Zero, owner.Transform);

        AssertNear(new Vector3(localX, localY, localZ), bar.Owner.Transform.LocalScale);
        AssertNear(new Vector3(0.5f, 0.1f, 1f), bar.Owner.Transform.LossyScale);
    }

    [Fact]
    public void ABarUnderAScaledGrandparentKeepsTheTemplatesWorldSizeToo()
    {
        var owner = Owner("Owner");
        owner.Transform.LocalScale = new Vector3(3, 3, 1);
        var body = new SceneObject("Body", owner);
        body.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // The scales above the bar multiply to 6 in x and 1.5 in y. Dividing by the direct
        // parent's scale alone would leave the bar 3 times too wide, so the whole chain has to
        // count.
        var bar = _manager.CreateHealth(10, Vector3.Zero, body.Transform);

        AssertNear(new Vector3(0.5f, 0.1f, 1f), bar.Owner.Transform.LossyScale);
    }

    [Fact]
    public void ABarSitsAtItsOffsetPlusTheManagersPosition()
    {
        // This is an offset added to the one passed to CreateHealth, in the owner's local space:
        // (5, 0) + (0, -40) = (5, -40). With the owner at (100, 200) the bar stands at (105, 160)
        // in the world.
        _manager.position = new Vector3(0, -40, 0);
        var owner = Owner("Owner");
        owner.Transform.LocalPosition = new Vector3(100, 200, 0);
        var bar = _manager.CreateHealth(10, new Vector3(5, 0, 0), owner.Transform);

        Assert.Equal(new Vector3(5, -40, 0), bar.Owner.Transform.LocalPosition);
        AssertNear(new Vector3(105, 160, 0), bar.Owner.Transform.Position);
    }

    [Fact]
    public void CreateHealthWithARotationTurnsTheBarInTheWorld()
    {
        var owner = Owner("Owner");
        owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        // The rotation passed in is a world rotation. Under an owner turned by 1 radian, the bar
        // needs a local turn of -1.3 to end at -0.3.
        var bar = _manager.CreateHealth(10, Vector3.Zero, turn, owner.Transform);
        AssertNear(turn, bar.Owner.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 0f, -45f)]
    public void LockedBarsKeepOneWorldRotationWhileTheirOwnersTurn(float x, float y, float z)
    {
        _manager.lockRotation = true;
        _manager.rotationConstraint = new Vector3(x, y, z);
        var owner = Owner("Owner");
        var bars = new[]
        {
            _manager.CreateHealth(10, Vector3.Zero, owner.Transform),
            _manager.CreateHealth(10, Vector3.Zero, Owner("Other").Transform),
        };
        // The constraint is in degrees, so the expected rotation goes through the same conversion.
        var locked = Transform.FromDegrees(new Vector3(x, y, z));

        for (var i = 1; i <= 5; i++)
        {
            owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.4f);
            // The owner's new turn carries the bar with it until the manager sets the world
            // rotation again during the frame. The second bar's owner never turns, which covers
            // the resting case.
            _kit.Frames(1);
            Assert.All(bars, bar => AssertNear(locked, bar.Owner.Transform.Rotation));
        }
    }

    [Fact]
    public void UnlockedBarsTurnWithTheirOwners()
    {
        var owner = Owner("Owner");
        var bar = _manager.CreateHealth(10, Vector3.Zero, owner.Transform);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        owner.Transform.LocalRotation = turn;
        _kit.Frames(2);
        AssertNear(turn, bar.Owner.Transform.Rotation);
    }

    [Fact]
    public void ABarHiddenOnceIsOffTheListForGood()
    {
        _manager.lockRotation = true;
        var owner = Owner("Owner");
        var bar = _manager.CreateHealth(10, Vector3.Zero, owner.Transform);
        // Hiding takes the bar off the manager's list and showing it does not put it back. From
        // here on it turns with its owner even though lockRotation is on.
        bar.Owner.Hide();
        bar.Owner.Show();

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        owner.Transform.LocalRotation = turn;
        _kit.Frames(2);
        AssertNear(turn, bar.Owner.Transform.Rotation);
    }

    [Fact]
    public void DestroyedBarsLeaveTheListAndTheOthersStayLocked()
    {
        _manager.lockRotation = true;
        var owner = Owner("Owner");
        var gone = _manager.CreateHealth(10, Vector3.Zero, owner.Transform);
        var kept = _manager.CreateHealth(10, Vector3.Zero, owner.Transform);
        // The manager must drop the destroyed bar, or its next pass would touch a dead object. The
        // remaining bar stays at the identity rotation, as no constraint was set.
        _kit.World.Destroy(gone.Owner);

        owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        _kit.Frames(2);
        AssertNear(Quaternion.Identity, kept.Owner.Transform.Rotation);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void RemovingABarThatIsNotListedDoesNothing()
    {
        var bar = _manager.CreateHealth(10, Vector3.Zero, Owner("Owner").Transform);
        // The template was never listed, and the second removal of the bar finds it already gone.
        // Both have to pass without an error.
        _manager.Remove(_template);
        _manager.Remove(bar);
        _manager.Remove(bar);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void HidingABarWithoutAnyManagerFails()
    {
        _kit.ExpectError("no HealthManager was ever created");
        // Creation still works through the reference held here, but hiding a bar looks for the
        // manager in this static field. The failure arrives as a reported error and does not
        // escape from Hide.
        HealthManager.instance = null;
        var bar = _manager.CreateHealth(10, Vector3.Zero, Owner("Owner").Transform);
        bar.Owner.Hide();
        Assert.Contains(_kit.Errors, e => e.Contains("no HealthManager was ever created", StringComparison.Ordinal));
    }

    [Fact]
    public void CreateHealthWithoutASourceFails()
    {
        _manager.Source = null;
        Assert.Throws<InvalidOperationException>(() => _manager.CreateHealth(10, Vector3.Zero, Owner("Owner").Transform));
    }

    [Fact]
    public void ADrawnBarPaintsItsTrackAndItsFill()
    {
        var owner = Owner("Owner");
        owner.Transform.LocalPosition = new Vector3(300, 400, 0);
        var bar = _manager.CreateHealth(10, Vector3.Zero, owner.Transform);
        // The draw list is filled by a frame. A full bar adds no commands to it.
        _kit.Frames(1);
        Assert.Empty(DrawnBy(bar.spriteRenderer));

        bar.health = 5;
        _kit.Frames(1);
        var commands = DrawnBy(bar.spriteRenderer);
        Assert.Equal(2, commands.Count);
        // The 100 by 20 sprite scaled by (0.5, 0.1) is 50 by 2, centred on (300, 400), so it
        // starts at (275, 399). The track comes first at full width; the fill follows from the
        // same left edge at 5 / 10 of it, 25 wide.
        Assert.Equal(new RectF(275, 399, 50, 2), Round(commands[0].Bounds));
        Assert.Equal(new RectF(275, 399, 25, 2), Round(commands[1].Bounds));
    }

    /// <summary>
    /// Picks one renderer's commands and keeps their order in the draw list, which lets a test tell
    /// the track from the fill by index.
    /// </summary>
    private List<DrawCommand> DrawnBy(object source)
    {
        var found = new List<DrawCommand>();
        foreach (var command in _kit.World.DrawList.Commands)
        {
            if (command.Source == source)
            {
                found.Add(command);
            }
        }

        return found;
    }

    /// <summary>
    /// Builds the model without adding it to the world. The scale passed in is the world size that
    /// bars must keep.
    /// </summary>
    private Health Template(Vector3 scale)
    {
        var template = new SceneObject("Bar");
        template.Transform.LocalScale = scale;
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("bar", "/sprites/bar.png", 100, 20);
        renderer.SharedMaterial = _barMaterial;
        return template.AddComponent<Health>();
    }

    private SceneObject Owner(string name)
    {
        var owner = new SceneObject(name);
        _kit.World.Add(owner);
        return owner;
    }

    /// <summary>
    /// Takes out the float error left by scaling, so that bounds can be compared for equality.
    /// </summary>
    private static RectF Round(RectF r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
    }

    private static void AssertNear(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, "expected " + expected + ", got " + actual);
    }
}
