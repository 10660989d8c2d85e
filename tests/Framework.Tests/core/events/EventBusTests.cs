/*
 * Exercises two event buses: EventManager, keyed by integer id, where the listeners of one id must
 * share a delegate type, and Events, keyed by event class. Both keep their listeners beyond a
 * single test, so the EventManager tests use different ids and a new test needs an id of its own.
 */
using Draxle.Event;
using Framework.Core;
using EventHandler = Draxle.Event.EventHandler;

namespace Framework.Tests.Core.Events;

public class EventBusTests
{
    [Fact]
    public void EventManager_dispatches_only_to_a_chain_of_the_same_handler_type()
    {
        const int id = 91001;
        var calls = new List<string>();
        EventHandler back = () => calls.Add("back");
        EventManager.AddListener(id, back);
        EventManager.AddListener(id, () => calls.Add("second"));

        // None of these calls reaches the chain: two carry arguments that a parameterless handler
        // does not take, and the third uses an id without listeners. They are ignored rather than
        // thrown.
        EventManager.Dispatcher(id, 0.2f);
        EventManager.Dispatcher(id, 1, "x");
        EventManager.Dispatcher(id + 1);
        Assert.Empty(calls);

        // The refused listener must leave the existing chain whole, which the next dispatch proves
        // by reaching both handlers in order.
        Assert.Throws<ArgumentException>(() => EventManager.AddListener<float>(id, _ => calls.Add("float")));
        EventManager.Dispatcher(id);
        Assert.Equal(new[] { "back", "second" }, calls);

        EventManager.RemoveListener(id, back);
        calls.Clear();
        EventManager.Dispatcher(id);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void EventManager_drops_an_emptied_id_so_it_can_take_another_arity()
    {
        const int id = 91002;
        var got = new List<float>();
        // The value -1 would give this handler away if it were still called after its removal.
        EventHandler none = () => got.Add(-1);
        EventManager.AddListener(id, none);
        EventManager.RemoveListener<float>(id, got.Add); // another type: left alone
        // Removing the last listener must also free the id; a leftover parameterless entry would
        // make the float registration below throw.
        EventManager.RemoveListener(id, none);
        EventManager.RemoveListener(id, none); // nothing left: ignored

        Draxle.Event.EventHandler<float> progress = got.Add;
        EventManager.AddListener(id, progress);
        EventManager.Dispatcher(id, 0.2f);
        EventManager.Dispatcher(id, 0.2); // a double is not the chain's argument type
        EventManager.Dispatcher(id);
        Assert.Equal(new[] { 0.2f }, got);
        EventManager.RemoveListener(id, progress);
    }

    private sealed class Ping : GameEvent
    {
        public int N;
    }

    [Fact]
    public void Events_registers_a_listener_once_so_one_removal_silences_it()
    {
        var bus = Framework.Core.Events.Instance;
        var seen = new List<int>();
        Framework.Core.Events.EventDelegate<Ping> listener = p => seen.Add(p.N);
        bus.AddListener(listener);
        // The second registration is ignored, so one Raise adds one entry and one removal is
        // enough.
        bus.AddListener(listener);
        bus.Raise(new Ping { N = 1 });
        Assert.Equal(new[] { 1 }, seen);

        bus.RemoveListener(listener);
        bus.Raise(new Ping { N = 2 });
        Assert.Equal(new[] { 1 }, seen);

        // Removal must also forget that the listener was known, or this registration would be
        // taken for a duplicate and dropped.
        bus.AddListener(listener);
        bus.Raise(new Ping { N = 3 });
        Assert.Equal(new[] { 1, 3 }, seen);
        bus.RemoveListener(listener);
    }
}
