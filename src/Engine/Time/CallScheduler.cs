namespace Battlegrid.Engine;

/// <summary>Delayed and repeated calls of components' methods by name, in game seconds.</summary>
public sealed class CallScheduler
{
    private sealed class PendingCall
    {
        public required Behaviour Owner;
        public required string Method;
        public double Due;
        public float Interval;
        public long Order;
        public bool Cancelled;
    }

    private readonly GameEngine engine;
    private readonly List<PendingCall> pending = new();
    private long nextOrder;

    internal CallScheduler(GameEngine engine)
    {
        this.engine = engine;
    }

    public int Count => pending.Count(c => !c.Cancelled);

    internal void Schedule(Behaviour owner, string method, float delay, float interval)
    {
        if (MethodCache.Find(owner.GetType(), method, 0) is null)
        {
            engine.Log.Error($"Delayed call '{method}' was not found on {owner.GetType().Name} of '{owner.Object.Name}'");
            return;
        }
        pending.Add(new PendingCall
        {
            Owner = owner,
            Method = method,
            Due = engine.Time.Now + Math.Max(0f, delay),
            Interval = interval,
            Order = nextOrder++,
        });
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        foreach (PendingCall call in pending)
        {
            if (call.Owner == owner && (method is null || call.Method == method))
            {
                call.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Behaviour owner, string method) =>
        pending.Any(c => !c.Cancelled && c.Owner == owner && c.Method == method);

    /// <summary>Runs the calls that are due, earliest first; a repeated call runs at most once a frame.</summary>
    internal void Tick()
    {
        if (pending.Count == 0)
        {
            return;
        }
        double now = engine.Time.Now;
        List<PendingCall>? due = null;
        foreach (PendingCall call in pending)
        {
            if (!call.Cancelled && call.Due <= now)
            {
                (due ??= new List<PendingCall>()).Add(call);
            }
        }
        if (due is not null)
        {
            due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (PendingCall call in due)
            {
                if (call.Cancelled)
                {
                    continue;
                }
                if (call.Owner.IsDestroyedInternal)
                {
                    call.Cancelled = true;
                    continue;
                }
                if (call.Interval > 0f)
                {
                    call.Due += call.Interval;
                    if (call.Due <= now)
                    {
                        call.Due = now + call.Interval;
                    }
                }
                else
                {
                    call.Cancelled = true;
                }
                MethodCache.Handler? handler = MethodCache.Find(call.Owner.GetType(), call.Method, 0);
                engine.Guard(call.Owner, call.Method, () => handler!.Invoke(call.Owner, Array.Empty<object?>()));
            }
        }
        pending.RemoveAll(c => c.Cancelled);
    }
}
