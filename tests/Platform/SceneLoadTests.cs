using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class SceneLoadTests
{
    private sealed class FirstFrames : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnFirstFrame() => Count++;
    }

    [Fact]
    public void A_prepared_scene_is_built_one_frame_and_put_in_place_the_next()
    {
        using var world = new TestWorld();
        var builds = 0;
        FirstFrames? hooks = null;
        SceneRegistry.Register(new SceneDefinition("test-built-apart", context =>
        {
            builds++;
            hooks = context.Root("new").AddComponent<FirstFrames>();
        }));
        var old = new SceneObject("old");
        world.World.Add(old);

        var load = world.World.LoadSceneAsync("test-built-apart");
        world.Frames(1);

        // Built, but the old scene still plays this frame and the new one has run nothing.
        Assert.Equal(1, builds);
        Assert.False(load.IsDone);
        Assert.Equal(new[] { "old" }, world.World.Roots.Select(r => r.Name));
        Assert.False(old.IsDestroyed);
        Assert.Equal(0, hooks!.Count);

        world.Frames(1);

        Assert.True(load.IsDone);
        Assert.Equal(1, builds);
        Assert.Equal(new[] { "new" }, world.World.Roots.Select(r => r.Name));
        Assert.True(old.IsDestroyed);
        Assert.Equal(1, hooks.Count);
        Assert.Equal("test-built-apart", world.World.SceneName);
    }
}
