using System.Numerics;
using Platform;
using Xunit;

namespace Posebox.Tests.Kit;

public sealed class RendererTests : IDisposable
{
    private readonly KitWorld _kit = new();

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(100f, 200f, 1f, 1f, 95f, 190f, 10f, 20f)]
    [InlineData(100f, 200f, 2f, 3f, 90f, 170f, 20f, 60f)]
    [InlineData(0f, 0f, 0.5f, 0.5f, -2.5f, -5f, 5f, 10f)]
    public void ASpriteIsDrawnCentredOnItsWorldPositionAtItsWorldScale(float x, float y, float scaleX, float scaleY, float left, float top, float width, float height)
    {
        var sprite = new Sprite("s", "/s.png", 10, 20);
        var renderer = Add<SpriteRenderer>(new Vector3(x, y, 0), new Vector3(scaleX, scaleY, 1));
        renderer.Sprite = sprite;
        renderer.Color = Color.Red;

        var command = Assert.Single(Draw(renderer));
        Assert.Equal(DrawKind.Sprite, command.Kind);
        Assert.Same(sprite, command.Sprite);
        Assert.Equal(Color.Red, command.Color);
        Assert.Equal(new RectF(left, top, width, height), command.Bounds);
    }

    [Fact]
    public void WorldPlacesComeDownTheParentChain()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 100, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Size = new Vector2(4, 4);
        _kit.World.Add(parent);

        var command = Assert.Single(Draw(renderer));
        Assert.Equal(DrawKind.Rect, command.Kind);
        Assert.Equal(new RectF(116, 96, 8, 8), command.Bounds);
    }

    [Fact]
    public void TheCanvasScalingOfControlsAndCamerasLeavesRenderersWhereTheirTransformsPutThem()
    {
        var stage = new SceneObject("Stage") { Rect = new RectF(0, 0, 720, 1280) };
        stage.AddComponent<Camera>().OrthographicSize = 2.5f;
        var child = new SceneObject("Child", stage) { Rect = new RectF(100, 100, 50, 50) };
        child.Transform.LocalPosition = new Vector3(300, 300, 0);
        child.Transform.LocalScale = new Vector3(10, 10, 1);
        var renderer = child.AddComponent<MeshRenderer>();
        var label = child.AddComponent<Label>();
        label.Text = "laid out";
        _kit.World.Add(stage);

        var command = Assert.Single(Draw(renderer));
        Assert.Equal(new RectF(295, 295, 10, 10), command.Bounds);

        // The label on the same object is drawn where the layout puts it, zoomed and scaled.
        var text = _kit.World.DrawList.Commands.ToArray().Single(c => c.Source == label);
        Assert.NotEqual(new RectF(100, 100, 50, 50), text.Bounds);
    }

    [Fact]
    public void ATurnedQuadIsPaintedAsTwoTriangles()
    {
        var renderer = Add<MeshRenderer>(new Vector3(50, 50, 0), new Vector3(20, 10, 1));
        renderer.Owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        renderer.SharedMaterial = new Material("Blue") { Color = Color.Blue };

        var commands = Draw(renderer);
        Assert.Equal(2, commands.Count);
        Assert.All(commands, c => Assert.Equal(DrawKind.Triangle, c.Kind));
        Assert.All(commands, c => Assert.Equal(Color.Blue, c.Color));

        // Turned a quarter, the 20 x 10 quad spans 10 across and 20 down.
        var quad = renderer.WorldQuad;
        Assert.Equal(new RectF(45, 40, 10, 20), Round(quad.Bounds));
        Assert.Equal(20f, quad.Width, 3);
        Assert.Equal(10f, quad.Height, 3);
    }

    [Fact]
    public void AMeshWithAMainTextureShowsThePicture()
    {
        var picture = new Sprite("frame", "/frame.png", 64, 64);
        var renderer = Add<MeshRenderer>(new Vector3(200, 200, 0), new Vector3(100, 50, 1));
        renderer.Material.MainTexture = picture.Texture;
        renderer.Material.Color = new Color(1, 1, 1, 0.5f);

        var command = Assert.Single(Draw(renderer));
        Assert.Equal(DrawKind.Sprite, command.Kind);
        Assert.Equal(picture.FilePath, command.Sprite!.FilePath);
        Assert.Equal(new RectF(150, 175, 100, 50), command.Bounds);
        Assert.Equal(0.5f, command.Color.A);
    }

    [Fact]
    public void ARendererSwitchedOffOrWithoutASpritePaintsNothing()
    {
        var mesh = Add<MeshRenderer>(new Vector3(10, 10, 0), Vector3.One);
        var sprite = Add<SpriteRenderer>(new Vector3(10, 10, 0), Vector3.One);
        mesh.Enabled = false;
        Assert.Empty(Draw(mesh));
        Assert.Empty(Draw(sprite));

        mesh.Enabled = true;
        Assert.Single(Draw(mesh));
    }

    [Fact]
    public void ARenderersOwnMaterialIsMadeOnceFromTheSharedOne()
    {
        var shared = new Material("Shared") { Color = Color.Green, Shader = Shader.HorizontalFill };
        shared.SetFloat("_Horizontal", 0.3f);
        var one = Add<SpriteRenderer>(Vector3.Zero, Vector3.One);
        var two = Add<SpriteRenderer>(Vector3.Zero, Vector3.One);
        one.SharedMaterial = shared;
        two.SharedMaterial = shared;

        var own = one.Material;
        Assert.Same(own, one.Material);
        Assert.Same(own, one.SharedMaterial);
        Assert.Same(shared, two.SharedMaterial);
        Assert.Equal("Shared", own.Name);
        Assert.Equal(Color.Green, own.Color);
        Assert.Same(Shader.HorizontalFill, own.Shader);
        Assert.Equal(0.3f, own.GetFloat("_Horizontal"));

        own.SetFloat("_Horizontal", 0.9f);
        Assert.Equal(0.3f, shared.GetFloat("_Horizontal"));
        Assert.Equal(0.3f, two.Material.GetFloat("_Horizontal"));

        // Assigning a shared material again gives up the renderer's own.
        one.SharedMaterial = shared;
        Assert.NotSame(own, one.Material);
    }

    [Fact]
    public void ARendererWithoutAMaterialGetsAPlainWhiteOneOfItsOwn()
    {
        var one = Add<MeshRenderer>(Vector3.Zero, Vector3.One);
        var two = Add<MeshRenderer>(Vector3.Zero, Vector3.One);
        Assert.Null(one.SharedMaterial);
        Assert.Equal(Color.White, one.Material.Color);
        one.Material.Color = Color.Red;
        Assert.Equal(Color.White, two.Material.Color);
    }

    [Fact]
    public void MaterialPropertiesAreReadByName()
    {
        var material = new Material("M");
        Assert.False(material.HasFloat("_Horizontal"));
        Assert.Equal(0f, material.GetFloat("_Horizontal"));
        Assert.Equal(Color.Red, material.GetColor("_BackColor", Color.Red));

        material.SetFloat("_Horizontal", 0.25f);
        material.SetColor("_BackColor", Color.Black);
        Assert.True(material.HasFloat("_Horizontal"));
        Assert.Equal(0.25f, material.GetFloat("_Horizontal"));
        Assert.False(material.HasFloat("_horizontal"));
        Assert.Equal(Color.Black, material.GetColor("_BackColor", Color.Red));

        var copy = new Material(material);
        copy.SetFloat("_Horizontal", 1f);
        Assert.Equal(0.25f, material.GetFloat("_Horizontal"));
        Assert.Equal(Color.Black, copy.GetColor("_BackColor", Color.Red));
    }

    [Theory]
    [InlineData(0.25f, 25f)]
    [InlineData(1f, 100f)]
    [InlineData(1.2f, 100f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 100f)]
    public void TheFillShaderPaintsTheTrackThenTheFilledPart(float fraction, float filledWidth)
    {
        var renderer = Add<MeshRenderer>(new Vector3(50, 10, 0), new Vector3(100, 10, 1));
        renderer.SharedMaterial = new Material("Bar") { Shader = Shader.HorizontalFill, Color = Color.Green };
        renderer.Material.SetFloat("_Horizontal", fraction);
        renderer.Material.SetColor("_BackColor", Color.Black);

        var commands = Draw(renderer);
        Assert.Equal(new RectF(0, 5, 100, 10), commands[0].Bounds);
        Assert.Equal(Color.Black, commands[0].Color);
        if (filledWidth == 0)
        {
            Assert.Single(commands);
            return;
        }

        Assert.Equal(2, commands.Count);
        Assert.Equal(new RectF(0, 5, filledWidth, 10), Round(commands[1].Bounds));
        Assert.Equal(Color.Green, commands[1].Color);
    }

    [Fact]
    public void SpritesOfOneFileShareItsTexture()
    {
        var a = new Sprite("a", "/same.png", 4, 4);
        var b = new Sprite("b", "/same.png", 4, 4);
        var c = new Sprite("c", "/other.png", 4, 4);
        Assert.Same(a.Texture, b.Texture);
        Assert.NotSame(a.Texture, c.Texture);
        Assert.Equal("/same.png", a.Texture.FilePath);
        Assert.Equal("/same.png", a.Texture.Picture.FilePath);
    }

    [Theory]
    [InlineData(0f, 0f, 90f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    public void DegreesTurnTheXAxis(float x, float y, float z, float toX, float toY, float toZ)
    {
        var turned = Vector3.Transform(Vector3.UnitX, Transform.FromDegrees(new Vector3(x, y, z)));
        Assert.True(Vector3.Distance(new Vector3(toX, toY, toZ), turned) < 1e-5f, turned.ToString());
    }

    [Fact]
    public void DegreesApplyZThenXThenY()
    {
        var combined = Transform.FromDegrees(new Vector3(30, 40, 50));
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathF.PI / 180);
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathF.PI / 180);
        var point = new Vector3(1, 2, 3);
        var stepByStep = Vector3.Transform(Vector3.Transform(Vector3.Transform(point, z), x), y);
        Assert.True(Vector3.Distance(stepByStep, Vector3.Transform(point, combined)) < 1e-4f);
    }

    private T Add<T>(Vector3 position, Vector3 scale)
        where T : Renderer, new()
    {
        var root = new SceneObject(typeof(T).Name);
        root.Transform.LocalPosition = position;
        root.Transform.LocalScale = scale;
        var renderer = root.AddComponent<T>();
        _kit.World.Add(root);
        return renderer;
    }

    private List<DrawCommand> Draw(Renderer renderer)
    {
        _kit.Frames(1);
        var found = new List<DrawCommand>();
        foreach (var command in _kit.World.DrawList.Commands)
        {
            if (command.Source == renderer)
            {
                found.Add(command);
            }
        }

        return found;
    }

    private static RectF Round(RectF r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
