using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class StateMachineTests
{
    private sealed class Screen : StateBehaviour
    {
        public List<string> Calls { get; } = new();

        public StateLink? OnBeginGoTo { get; set; }

        protected override void OnStateAwake() => Calls.Add("awake");

        protected override void OnStateBegin()
        {
            Calls.Add("begin");
            OnBeginGoTo?.Transition();
        }

        protected override void OnStateUpdate() => Calls.Add("update");

        protected override void OnStateEnd() => Calls.Add("end");
    }

    [Fact]
    public void Machines_run_side_by_side_and_links_move_only_their_own_machine()
    {
        using var world = new TestWorld();
        var root = new SceneObject("root");
        var playerMachine = root.AddComponent<StateMachine>();
        var screenMachine = new SceneObject("screens", root).AddComponent<StateMachine>();
        var player = playerMachine.AddState("player").Add(new SceneObject("p", root).AddComponent<Screen>());
        var a = screenMachine.AddState("a");
        var b = screenMachine.AddState("b");
        var screenA = a.Add(new SceneObject("a", root).AddComponent<Screen>());
        var screenB = b.Add(new SceneObject("b", root).AddComponent<Screen>());
        world.World.Add(root);

        world.Frames(2);
        new StateLink(b).Transition();
        world.Frames(1);
        new StateLink(a).Transition();

        Assert.Equal(new[] { "awake", "begin", "update", "update", "update" }, player.Calls);
        Assert.Equal(new[] { "awake", "begin", "update", "update", "end", "begin" }, screenA.Calls);
        Assert.Equal(new[] { "awake", "begin", "update", "end" }, screenB.Calls);
        Assert.False(screenB.Enabled);
        Assert.Same(a, screenMachine.Current);
        Assert.Same(player.State, playerMachine.Current);
    }

    [Fact]
    public void A_transition_asked_for_during_a_begin_hook_follows_it()
    {
        using var world = new TestWorld();
        var root = new SceneObject("root");
        var machine = root.AddComponent<StateMachine>();
        var a = machine.AddState("a");
        var b = machine.AddState("b");
        var screenA = a.Add(new SceneObject("a", root).AddComponent<Screen>());
        var screenB = b.Add(new SceneObject("b", root).AddComponent<Screen>());
        screenA.OnBeginGoTo = new StateLink(b);
        world.World.Add(root);

        world.Frames(1);

        Assert.Same(b, machine.Current);
        Assert.Equal(new[] { "awake", "begin", "end" }, screenA.Calls);
        Assert.Equal(new[] { "awake", "begin", "update" }, screenB.Calls);
        Assert.Same(machine.Int("charId"), machine.Int("charId"));
    }
}
