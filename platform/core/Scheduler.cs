namespace Rushline.Platform;

/// <summary>
/// Named calls on the scaled game clock, once or repeating. Calls die with their behaviour's object and
/// with their scene. A repeating call due several times in one long frame runs that many times, in order,
/// so anything counted by it does not depend on the frame rate.
/// </summary>
public sealed class Scheduler
{
    // Tolerance for frame times that sum to a due time only approximately (60 × 1/60 ≠ 1.0 in floating point).
    private const double Epsilon = 1e-6;

    private sealed class Entry
    {
        public Behaviour Target = null!;
        public Action Call = null!;
        public string Method = "";
        public double Due;
        public double Period;
        public long Sequence;
    }

    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly Clock _clock;
    private long _sequence;

    internal Scheduler(Clock clock) => _clock = clock;

    internal void Add(Behaviour target, string method, float delay, float period)
    {
        var entry = new Entry
        {
            Target = target,
            Call = MethodBinder.BindAction(target, method),
            Method = method,
            Due = _clock.Time + Math.Max(0f, delay),
            Period = period,
            Sequence = _sequence++,
        };
        _queue.Enqueue(entry, (entry.Due, entry.Sequence));
    }

    /// <summary>Is a call of this name pending for this behaviour? (Read by tests and tools.)</summary>
    public bool IsPending(Behaviour target, string method)
    {
        foreach (var (e, _) in _queue.UnorderedItems)
            if (e.Target == target && e.Method == method && IsAlive(e)) return true;
        return false;
    }

    internal void RunDue()
    {
        double now = _clock.Time + Epsilon;
        while (_queue.TryPeek(out var entry, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            if (!IsAlive(entry)) continue;
            if (entry.Period > 0)
            {
                entry.Due += entry.Period;
                entry.Sequence = _sequence++;
                _queue.Enqueue(entry, (entry.Due, entry.Sequence));
            }
            // Hidden objects still receive their calls: the runner's death sequence relies on it.
            entry.Call();
        }
    }

    private static bool IsAlive(Entry e) => !e.Target.IsDestroyed && !e.Target.GameObject.IsDestroyed;

    /// <summary>Drops every pending call; the scene that owned them is gone.</summary>
    internal void Clear() => _queue.Clear();
}
