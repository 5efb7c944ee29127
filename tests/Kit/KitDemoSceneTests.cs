/*
 * Runs the kit's demo scene as a whole. One test loads it by name through the scene registry and
 * gathers what it shows over eight seconds, then checks the totals. The other builds it directly
 * from painted frames, without the egg spawner, and checks that steady frames allocate no memory.
 */
using System.Numerics;
using Orvo;
using Platform;
using Posebox.Scenes;
using Xunit;

namespace Posebox.Tests.Kit;

public sealed class KitDemoSceneTests : IDisposable
{
    private readonly KitWorld _kit = new();
    private readonly Posebox.Tests.Content.TempFolder _folder = new();

    public void Dispose()
    {
        _kit.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void TheDemoFlipsHandsOutCollectsAndShowsAndHidesBars()
    {
        SceneRegistry.Register(KitDemoScene.Definition());
        Assert.True(_kit.World.LoadScene(KitDemoScene.Name));
        var root = _kit.World.Roots.Single(r => r.Name == KitDemoScene.Name);
        var image = root.Find("ImageFlip")!.GetComponent<Image>()!;
        var sprite = root.Find("SpriteFlip")!.GetComponent<SpriteRenderer>()!;
        var pingPong = root.Find("MeshFlip")!.GetComponent<MeshAnimation>()!;
        var owners = new[] { root.Find("Slime")!, root.Find("Golem")!, root.Find("Wisp")! };

        // Sets keep distinct sprites, so the final counts say how many different frames each flip
        // book showed.
        var imageFrames = new HashSet<Sprite>();
        var spriteFrames = new HashSet<Sprite>();
        var turns = 0;
        var wasReversed = pingPong.Reverse;
        var mostOut = 0;
        var barsSeen = new HashSet<(int Owner, bool Drawn)>();
        // 240 frames of the default 1/30 second make 8 seconds.
        for (var frame = 0; frame < 30 * 8; frame++)
        {
            _kit.Frames(1);
            imageFrames.Add(image.Sprite!);
            spriteFrames.Add(sprite.Sprite!);
            // Counts changes of direction by comparing with the frame before.
            turns += pingPong.Reverse != wasReversed ? 1 : 0;
            wasReversed = pingPong.Reverse;
            mostOut = Math.Max(mostOut, PoolManager.instance!.runningPools.Count);

            for (var i = 0; i < owners.Length; i++)
            {
                // Searches hidden objects too, so a bar is found whatever its state.
                var bar = owners[i].GetComponentInChildren<Health>(includeHidden: true)!;
                barsSeen.Add((i, bar.spriteRenderer.Enabled));
                Assert.True(bar.Owner.Transform.Position.Y < owners[i].Transform.Position.Y - 20);
                Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, bar.Owner.Transform.Rotation)) > 0.9999f);
            }
        }

        Assert.Empty(_kit.Errors);
        Assert.Equal(8, imageFrames.Count);
        Assert.Equal(8, spriteFrames.Count);
        Assert.True(turns >= 4, turns + " turns");

        // More eggs were out at once than the pool started with, and some went back early.
        Assert.True(mostOut > 6, mostOut + " out at most");
        Assert.True(PoolManager.instance!.runningPools.Count < mostOut);
        // Three owners times two states, drawn and not drawn, make 6, so each bar was seen both
        // ways.
        Assert.Equal(6, barsSeen.Count);
    }

    [Fact]
    public void FlipBooksRenderersAndLockedBarsAllocateNothingFrameByFrame()
    {
        var frames = KitDemoScene.PaintFrames(_folder.File("kit"));
        var root = new SceneObject("Steady");
        KitDemoScene.Build(root, frames);

        // The egg spawner hands out and takes back eggs, which the pool does by routines; leave it out.
        _kit.World.Destroy(root.Find("Spawner")!);
        // Added after the spawner is destroyed, so the world never steps it.
        _kit.World.Add(root);

        // Lets one-time allocations, such as first-use setup, happen before the measurement.
        _kit.Frames(120);
        // The counter covers the current thread alone, so work done on other threads would not
        // show up here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _kit.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
