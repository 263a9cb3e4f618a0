/*
 * Checks the static event bus, which offers two services: named events, whose listeners run inside
 * TriggerEvent itself, and queued actions, which wait for the next update of the bus. The static
 * calls need a bus placed in a world, and Place hands back the existing one when there is one.
 * Each test uses its own ScratchWorld, so listeners and queues are checked from a fresh start.
 */
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

public class EventBusTests
{
    [Fact]
    public void ListenersRunInOrderTwiceWhenSubscribedTwiceAndUnknownNamesDoNothing()
    {
        using var t = new ScratchWorld();
        var calls = new List<string>();
        // Before any bus: the registration is dropped for good.
        Action early = () => calls.Add("early");
        EventManager.StartListening("Ping", early);
        var bus = EventManager.Place(t.World);
        Assert.Same(bus, EventManager.Place(t.World));
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        EventManager.StartListening("Ping", a);
        EventManager.StartListening("Ping", b);
        EventManager.StartListening("Ping", a);
        EventManager.TriggerEvent("Ping");
        // Listeners form a list, not a set: a was added twice and runs twice, in the places where
        // it was added.
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        EventManager.StopListening("Ping", a); // one registration at a time
        EventManager.TriggerEvent("Ping");
        // Removing a once leaves its other registration, so a and b each run one time.
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        EventManager.TriggerEvent("ping"); // names are case-sensitive
        EventManager.TriggerEvent("TurnOnLoading");
        EventManager.TriggerEvent("TurnOffLoading");
        EventManager.StopListening("Nobody", a);
        Assert.Empty(calls);
    }

    [Fact]
    public void ASecondBusRemovesItselfAtOnce()
    {
        using var t = new ScratchWorld();
        var bus = EventManager.Place(t.World);
        var second = t.World.CreateObject("Another").AddComponent<EventManager>();
        // The check comes without a step in between, so the duplicate is gone as soon as it has
        // been added and the first bus stays in charge.
        Assert.True(second.IsDestroyed);
        Assert.Same(bus, EventManager.Instance);
    }

    [Fact]
    public void QueuedActionsRunAtTheNextUpdateInOrderAndActionsQueuedByThemRunInTheSameDrain()
    {
        using var t = new ScratchWorld();
        EventManager.Place(t.World);
        t.Step();
        var order = new List<string>();
        EventManager.AddEventNextFrame(() => order.Add("1"));
        // This action queues another while the queue is being emptied. The new one goes behind 3,
        // yet still runs in the same update.
        EventManager.AddEventNextFrame(() =>
        {
            order.Add("2");
            EventManager.AddEventNextFrame(() => order.Add("2b"));
        });
        EventManager.AddEventNextFrame(() => order.Add("3"));
        Assert.Empty(order);
        t.Step();
        Assert.Equal(new[] { "1", "2", "3", "2b" }, order);
        t.Step();
        Assert.Equal(4, order.Count); // each runs once
    }

    [Fact]
    public void ActionsQueuedFromOtherThreadsRunOnTheFrameLoop()
    {
        using var t = new ScratchWorld();
        var bus = EventManager.Place(t.World);
        t.Step();
        var frameThread = Environment.CurrentManagedThreadId;
        // A plain list is enough without a lock, because the queued actions add to it on the frame
        // thread, not on the workers.
        var ranOn = new List<int>();
        var threads = new Thread[4];
        for (var i = 0; i < threads.Length; i++)
        {
            // Worker threads run no world: the static call finds the bus all the same.
            threads[i] = new Thread(() =>
            {
                for (var k = 0; k < 50; k++) EventManager.AddEventNextFrame(() => ranOn.Add(Environment.CurrentManagedThreadId));
            });
            threads[i].Start();
        }
        // Once the workers are done, 4 * 50 = 200 actions must be waiting and none may have run.
        foreach (var th in threads) th.Join();
        Assert.Empty(ranOn);
        Assert.Equal(200, bus.PendingCount);
        t.Step();
        Assert.Equal(200, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(frameThread, id));
    }
}
