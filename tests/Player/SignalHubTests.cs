/*
 * Checks the signal hub: one instance per signal class, listener order and removal, errors thrown
 * by listeners, and access by hash text. Tests mostly build their own SignalHub, so listeners
 * added in one do not reach another. The two private signal classes serve where a signal must be
 * new to the hub or have a qualified name.
 */
using System.Reflection;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Player;

public class SignalHubTests
{
    private sealed class Probe : ASignal
    {
    }

    private sealed class NeverRequested : ASignal
    {
    }

    [Fact]
    public void Get_returns_one_shared_instance_with_the_class_name_as_identity()
    {
        var hub = new SignalHub();

        var first = hub.Get<OnPauseClick>();

        Assert.Same(first, hub.Get<OnPauseClick>());
        Assert.Equal("OnPauseClick", first.Hash);
        Assert.Equal("OnChangeCharSignals", hub.Get<OnChangeCharSignals>().Hash);
        // A nested class has its namespace and outer class in its hash, here
        // Posebox.Tests.Player.SignalHubTests+Probe, so the short class name would not find it.
        Assert.Equal(typeof(Probe).ToString(), hub.Get<Probe>().Hash);
        Assert.Same(Signals.Get<OnPlayClick>(), Signals.Get<OnPlayClick>());
    }

    [Fact]
    public void Listeners_run_in_order_of_adding_and_removal_takes_the_last_equal_one()
    {
        var signal = new SignalHub().Get<Probe>();
        var calls = new List<string>();
        Action a = () => calls.Add("A");
        Action b = () => calls.Add("B");

        // Dispatching with no listener must pass quietly; the exact list asserted below also shows
        // that nothing is replayed to later listeners.
        signal.Dispatch();
        signal.AddListener(a);
        signal.AddListener(b);
        signal.AddListener(a);
        signal.Dispatch();
        Assert.Equal(new[] { "A", "B", "A" }, calls);

        calls.Clear();
        // Of A, B, A the last A goes, leaving A, B; taking the first would leave B, A. The lambda
        // on the next line is a new delegate equal to none added, so removing it changes nothing.
        signal.RemoveListener(a);
        signal.RemoveListener(() => calls.Add("never added"));
        signal.Dispatch();
        Assert.Equal(new[] { "A", "B" }, calls);
    }

    [Fact]
    public void A_failing_listener_stops_the_dispatch_and_propagates()
    {
        var signal = new SignalHub().Get<OnChangeCharSignals>();
        var calls = new List<string>();
        signal.AddListener((i, p) => calls.Add("A" + i));
        signal.AddListener((i, p) => throw new InvalidOperationException("B fails"));
        signal.AddListener((i, p) => calls.Add("C" + i));

        // The exception reaches the caller unwrapped. A has already run and its effect stays,
        // while C is never called.
        var error = Assert.Throws<InvalidOperationException>(() => signal.Dispatch(4, true));

        Assert.Equal("B fails", error.Message);
        Assert.Equal(new[] { "A4" }, calls);
    }

    [Fact]
    public void Hash_operations_reach_only_requested_signals_without_arguments()
    {
        var hub = new SignalHub();
        var calls = 0;
        Action handler = () => calls++;

        // The hub does not know this signal yet, so the handler is dropped, not kept for later:
        // the dispatch after the first Get below still counts nothing.
        hub.AddListenerToHash(typeof(NeverRequested).ToString(), handler);
        hub.AddListenerToHash("OnChangeCharSignals", handler);
        hub.Get<OnChangeCharSignals>();
        // Now the signal exists but carries arguments, so a handler without parameters must be
        // passed over without an error.
        hub.AddListenerToHash("OnChangeCharSignals", handler);
        hub.Get<NeverRequested>().Dispatch();
        Assert.Equal(0, calls);

        hub.Get<OnPlayClick>();
        // Hash lookup is case-sensitive. Had this matched as well, the dispatch below would count
        // two.
        hub.AddListenerToHash("onplayclick", handler);
        hub.AddListenerToHash("OnPlayClick", handler);
        hub.Get<OnPlayClick>().Dispatch();
        Assert.Equal(1, calls);

        hub.RemoveListenerFromHash("OnPlayClick", handler);
        hub.Get<OnPlayClick>().Dispatch();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Binding_a_registered_class_again_logs_and_keeps_the_instance()
    {
        using var world = new TestWorld();
        world.ExpectError("Signal already registered for type OnPlayClick");
        var hub = new SignalHub();
        var first = hub.Get<OnPlayClick>();
        // Bind is not public, so it is reached by reflection. The filter picks its generic
        // definition, and Single throws if there is not exactly one.
        var bind = typeof(SignalHub).GetMethods(BindingFlags.NonPublic | BindingFlags.Instance)
            .Single(m => m.Name == "Bind" && m.IsGenericMethodDefinition)
            .MakeGenericMethod(typeof(OnPlayClick));

        var again = bind.Invoke(hub, null);

        Assert.Same(first, again);
        Assert.Equal("Signal already registered for type OnPlayClick", Assert.Single(world.Errors));
    }
}
