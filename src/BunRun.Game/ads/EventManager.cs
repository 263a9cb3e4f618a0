using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The monetisation classes' named-event bus, plus a queue of one-shot actions run at the bus's next
/// update. Outside services finish their work on other threads; the queue is how that work gets back
/// onto the frame loop, so appending to it is safe from any thread.
/// </summary>
public sealed class EventManager : Component, IUpdatable
{
    private static EventManager? m_Instance;

    private Dictionary<string, Action?>? eventDictionary;
    private readonly List<Action> eventStack = new(16);
    private readonly object eventStackLock = new();

    /// <summary>The bus of the running world, or null before one is made (a bus left from an earlier world counts as none).</summary>
    public static EventManager? Instance
    {
        get
        {
            var bus = m_Instance;
            return bus != null && !bus.IsDestroyed && bus.World == World.CurrentOrNull ? bus : null;
        }
    }

    private static EventManager? AliveBus
    {
        get
        {
            var bus = m_Instance;
            return bus != null && !bus.IsDestroyed ? bus : null;
        }
    }

    /// <summary>Makes the bus on its own object unless one runs already; the start-up scene calls it before any listener registers.</summary>
    public static EventManager Place(World world)
    {
        var existing = Instance;
        if (existing != null) return existing;
        return world.CreateObject("EventManager").AddComponent<EventManager>();
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            // A second bus would split the listeners between two dictionaries: it goes at once.
            World.DestroyImmediate(GameObject);
            return;
        }
        m_Instance = this;
        eventDictionary ??= new Dictionary<string, Action?>(StringComparer.Ordinal);
        World.DontDestroyOnLoad(GameObject);
    }

    public static void StartListening(string eventName, Action listener)
    {
        var bus = Instance;
        if (bus?.eventDictionary == null) return;
        bus.eventDictionary.TryGetValue(eventName, out var current);
        // Delegate combination keeps subscription order and stores a repeated listener twice.
        bus.eventDictionary[eventName] = current + listener;
    }

    public static void StopListening(string eventName, Action listener)
    {
        var bus = Instance;
        if (bus?.eventDictionary == null || !bus.eventDictionary.TryGetValue(eventName, out var current)) return;
        // Removes the last registration of the same target and method, one at a time.
        bus.eventDictionary[eventName] = current - listener;
    }

    public static void TriggerEvent(string eventName)
    {
        var bus = Instance;
        if (bus?.eventDictionary == null || !bus.eventDictionary.TryGetValue(eventName, out var listeners)) return;
        listeners?.Invoke();
    }

    /// <summary>Runs <paramref name="listener"/> once at the bus's next update. Safe from any thread.</summary>
    public static void AddEventNextFrame(Action listener)
    {
        // Worker threads run no world: for them the bus is the last one made, if it still stands.
        var bus = World.CurrentOrNull == null ? AliveBus : Instance;
        if (bus == null)
        {
            // Every caller makes the bus first; losing a reward silently would be worse than a line in the log.
            World.CurrentOrNull?.Log.Info("EventManager: no bus to queue an action on");
            return;
        }
        bus.Enqueue(listener);
    }

    /// <summary>Queues on this bus directly: worker threads have no current world, so they hold the bus itself.</summary>
    public void Enqueue(Action listener)
    {
        lock (eventStackLock) eventStack.Add(listener);
    }

    /// <summary>Actions waiting for the next update.</summary>
    public int PendingCount
    {
        get { lock (eventStackLock) return eventStack.Count; }
    }

    public void Update()
    {
        // The count is read anew before each step: actions queued during the drain, by a queued action
        // or another thread, run in this same drain after the ones before them.
        while (true)
        {
            Action next;
            lock (eventStackLock)
            {
                if (eventStack.Count == 0) return;
                next = eventStack[0];
                eventStack.RemoveAt(0);
            }
            try { next(); }
            catch (Exception ex) { World.Log.Error("EventManager: a queued action failed: " + ex); }
        }
    }
}
