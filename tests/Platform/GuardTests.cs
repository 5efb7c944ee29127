using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

/// <summary>A component that fails while drawing or handling input costs a line, not the frame.</summary>
public sealed class GuardTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Painter : Component, IDrawable
    {
        public bool Fails { get; set; }

        public void Draw(DrawList list, RectF bounds)
        {
            list.Rect(bounds, Color.White);
            list.PushClip(bounds);
            if (Fails)
            {
                throw new InvalidOperationException("the switches' file can't be read");
            }

            list.PopClip();
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void AComponentThatFailsWhileDrawingIsLeftOutAndSaidOnceWithItsPath()
    {
        _world.ExpectError("root/broken (Painter) failed drawing");
        var root = new SceneObject("root") { Rect = new RectF(0, 0, 100, 100) };
        var broken = new SceneObject("broken", root) { Rect = new RectF(0, 0, 10, 10) }.AddComponent<Painter>();
        broken.Fails = true;
        var healthy = new SceneObject("healthy", root) { Rect = new RectF(20, 0, 10, 10) }.AddComponent<Painter>();
        var counter = root.AddComponent<Counter>();
        _world.World.Add(root);

        _world.Frames(3);

        // The healthy painter's rectangle, clip and pop; nothing of the broken one, its open clip included.
        Assert.Equal([DrawKind.Rect, DrawKind.ClipPush, DrawKind.ClipPop], _world.World.DrawList.Commands.ToArray().Select(c => c.Kind));
        Assert.All(_world.World.DrawList.Commands.ToArray(), c => Assert.Same(healthy, c.Source));
        var error = Assert.Single(_world.Errors);
        Assert.StartsWith("root/broken (Painter) failed drawing: System.InvalidOperationException: the switches' file can't be read", error);
        Assert.Equal(3, counter.Frames);

        broken.Fails = false;
        _world.Frames(1);
        Assert.Equal(6, _world.World.DrawList.Count);
    }

    [Fact]
    public void AScrollViewWhoseListenerFailsOnTheWheelIsSaidAndTheFrameGoesOn()
    {
        _world.ExpectError("root/list failed handling the wheel");
        var root = new SceneObject("root") { Rect = new RectF(0, 0, 720, 1280) };
        var viewport = new SceneObject("list", root) { Rect = new RectF(0, 0, 720, 400) };
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = new SceneObject("Content", viewport) { Rect = new RectF(0, 0, 720, 1600) };
        scroll.PositionChanged.AddListener(_ => throw new InvalidOperationException("listener broke"));
        var counter = root.AddComponent<Counter>();
        _world.World.Add(root);
        _world.Frames(1);

        _world.World.Input.QueuePointerMove(100, 100);
        _world.World.Input.QueueWheel(-1);
        _world.Frames(1);

        Assert.Contains(_world.Errors, e => e.StartsWith("root/list failed handling the wheel: ", StringComparison.Ordinal) && e.Contains("listener broke"));
        Assert.Equal(2, counter.Frames);
    }
}
