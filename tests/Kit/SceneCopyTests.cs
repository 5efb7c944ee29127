using System.Numerics;
using Platform;
using Xunit;

namespace Posebox.Tests.Kit;

public sealed class SceneCopyTests : IDisposable
{
    private readonly KitWorld _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>A component with a field of every kind the copy treats in its own way.</summary>
    public sealed class Sample : Behaviour
    {
        private readonly List<string> _ownParts = new();

        [NonSerialized]
        public int RuntimeCount;

        public int Number;

        public Vector3 Offset;

        public string Text = "";

        public Sprite? Picture;

        public Sample? Sibling;

        public Label? ChildLabel;

        public SceneObject? Target;

        public Transform? Anchor;

        public List<SceneObject> Targets = new();

        public Sprite[] Pictures = [];

        public Action? Callback;

        private int _secret;

        public List<string> OwnParts => _ownParts;

        public int Secret
        {
            get => _secret;
            set => _secret = value;
        }

        public List<string> Hooks { get; } = new();

        protected override void OnCreate() => Hooks.Add("create");

        protected override void OnShown() => Hooks.Add("shown");
    }

    public sealed class NoDefaultConstructor(int value) : Component
    {
        public int Value { get; } = value;
    }

    [Fact]
    public void TheCopyHasTheTreeWithItsNamesFlagsRectanglesAndLocalValues()
    {
        var template = new SceneObject("Enemy")
        {
            Rect = new RectF(1, 2, 3, 4),
            Layer = 2,
            SurvivesSceneLoads = true,
        };
        template.Transform.LocalPosition = new Vector3(10, 20, 0);
        template.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        template.Transform.LocalScale = new Vector3(2, 3, 1);
        var hidden = new SceneObject("Hidden", template);
        hidden.Hide();
        _ = new SceneObject("Grandchild", hidden);
        _ = new SceneObject("Second", template);

        var copy = SceneCopy.Of(template);

        Assert.NotSame(template, copy);
        Assert.Equal("Enemy", copy.Name);
        Assert.Equal(new RectF(1, 2, 3, 4), copy.Rect);
        Assert.Equal(2, copy.Layer);
        Assert.False(copy.SurvivesSceneLoads);
        Assert.Equal(template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(template.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(template.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.Equal(["Hidden", "Second"], copy.Children.Select(c => c.Name));
        Assert.False(copy.Children[0].IsShown);
        Assert.True(copy.Children[1].IsShown);
        Assert.Equal("Grandchild", Assert.Single(copy.Children[0].Children).Name);
        Assert.Empty(template.Children[0].Children[0].Children);
    }

    [Fact]
    public void ARootCopyOfADetachedTemplateJoinsTheCurrentWorldAndGetsItsHooks()
    {
        var template = new SceneObject("Model");
        var original = template.AddComponent<Sample>();

        var copy = SceneCopy.Of(template);
        Assert.Null(template.World);
        Assert.Same(_kit.World, copy.World);
        Assert.Contains(copy, _kit.World.Roots);
        Assert.Equal(["create", "shown"], copy.GetComponent<Sample>()!.Hooks);
        Assert.Empty(original.Hooks);
    }

    [Fact]
    public void ACopyUnderAParentTakesTheTemplatesLocalValuesThere()
    {
        var parent = new SceneObject("Owner");
        parent.Transform.LocalPosition = new Vector3(100, 100, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        _kit.World.Add(parent);
        var template = new SceneObject("Bar");
        template.Transform.LocalPosition = new Vector3(5, 0, 0);

        var copy = SceneCopy.Of(template, parent);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(110, 100, 0), copy.Transform.Position);
        Assert.DoesNotContain(copy, _kit.World.Roots);
    }

    [Fact]
    public void ACopyOfAHiddenTemplateInTheWorldIsAHiddenRootWithoutHooks()
    {
        var template = new SceneObject("Model");
        var original = template.AddComponent<Sample>();
        _kit.World.Add(template);
        template.Hide();

        var copy = SceneCopy.Of(template);
        Assert.False(copy.IsShown);
        Assert.Contains(copy, _kit.World.Roots);
        Assert.Empty(copy.GetComponent<Sample>()!.Hooks);
        Assert.Equal(["create", "shown"], original.Hooks);
    }

    [Fact]
    public void FieldsAreCopiedAndReferencesIntoTheTemplateStandForTheirCopies()
    {
        var outside = new SceneObject("Outside");
        var picture = new Sprite("p", "/p.png", 2, 2);
        var template = new SceneObject("Model");
        var child = new SceneObject("Child", template);
        var label = child.AddComponent<Label>();
        label.Text = "hello";
        var first = template.AddComponent<Sample>();
        var second = template.AddComponent<Sample>();
        first.Number = 7;
        first.Offset = new Vector3(1, 2, 3);
        first.Text = "seven";
        first.Secret = 42;
        first.Picture = picture;
        first.Sibling = second;
        first.ChildLabel = label;
        first.Target = outside;
        first.Anchor = child.Transform;
        first.Targets.AddRange([child, outside, template]);
        first.Pictures = [picture];
        first.Enabled = false;
        first.RuntimeCount = 3;
        first.Callback = () => { };
        first.OwnParts.Add("listener");

        var copy = SceneCopy.Of(first);
        var copyRoot = copy.Owner;
        var copyChild = copyRoot.Children[0];

        Assert.NotSame(first, copy);
        Assert.Equal(7, copy.Number);
        Assert.Equal(new Vector3(1, 2, 3), copy.Offset);
        Assert.Equal("seven", copy.Text);
        Assert.Equal(42, copy.Secret);
        Assert.Same(picture, copy.Picture);
        Assert.Same(copyRoot.Components[1], copy.Sibling);
        Assert.NotSame(second, copy.Sibling);
        Assert.Same(copyChild.GetComponent<Label>(), copy.ChildLabel);
        Assert.Equal("hello", copy.ChildLabel!.Text);
        Assert.Same(outside, copy.Target);
        Assert.Same(copyChild.Transform, copy.Anchor);
        Assert.NotSame(first.Targets, copy.Targets);
        Assert.Equal([copyChild, outside, copyRoot], copy.Targets);
        Assert.NotSame(first.Pictures, copy.Pictures);
        Assert.Same(picture, Assert.Single(copy.Pictures));
        Assert.False(copy.Enabled);

        // Parts of its own, runtime state and callbacks start as the constructor left them.
        Assert.Equal(0, copy.RuntimeCount);
        Assert.Null(copy.Callback);
        Assert.Empty(copy.OwnParts);
        Assert.NotSame(first.Hooks, copy.Hooks);
    }

    [Fact]
    public void ACopysListsAreItsOwn()
    {
        var template = new SceneObject("Model");
        var original = template.AddComponent<Sample>();
        original.Targets.Add(template);

        var copy = SceneCopy.Of(original);
        copy.Targets.Clear();
        Assert.Single(original.Targets);
    }

    [Fact]
    public void ACopySharesTheTemplatesMaterialUntilItAsksForItsOwn()
    {
        var shared = new Material("Shared");
        shared.SetFloat("_Glow", 0.5f);
        var template = new SceneObject("Model");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        renderer.Material.SetFloat("_Glow", 0.8f);

        var copy = SceneCopy.Of(renderer);
        Assert.Same(renderer.SharedMaterial, copy.SharedMaterial);

        var own = copy.Material;
        Assert.NotSame(renderer.Material, own);
        Assert.Equal(0.8f, own.GetFloat("_Glow"));
        own.SetFloat("_Glow", 0.1f);
        Assert.Equal(0.8f, renderer.Material.GetFloat("_Glow"));
        Assert.Equal(0.5f, shared.GetFloat("_Glow"));
    }

    [Fact]
    public void DestroyedTemplatesAndComponentsWithoutADefaultConstructorCannotBeCopied()
    {
        var template = new SceneObject("Model");
        _kit.World.Add(template);
        var odd = new SceneObject("Odd");
        odd.AddComponent(new NoDefaultConstructor(3));

        Assert.Throws<NotSupportedException>(() => SceneCopy.Of(odd));
        _kit.World.Destroy(template);
        Assert.Throws<InvalidOperationException>(() => SceneCopy.Of(template));
    }
}
