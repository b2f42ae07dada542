namespace Battlegrid.Engine;

public sealed partial class RoutineScheduler
{
    /// <summary>
    /// The routines that wait a number of seconds, filed by the time their wait ends: in slots of
    /// 1/128 s on a wheel that reaches 8 s ahead, and beyond that in a queue by time that feeds the
    /// wheel as it comes within reach. Filing and taking out cost the same however many wait, and a
    /// frame looks only at the slots it has reached. The order within a slot does not matter: the
    /// due routines are resumed by their places.
    /// </summary>
    private sealed class TimedWaits
    {
        private const double SlotsPerSecond = 128;
        private const int WheelSlots = 1024;
        private const long SlotMask = WheelSlots - 1;
        // Slot numbers this far on stand for waits that never end (an infinite or undefined time).
        private const double NeverSlot = 4e18;

        private readonly List<Entry>?[] wheel = new List<Entry>?[WheelSlots];
        private readonly PriorityQueue<Entry, double> later = new();
        private readonly List<Entry> heldOver = new();
        // Every entry on the wheel is in this slot or a later one, and before the wheel's end.
        private long firstSlot;

        /// <summary>Files a routine whose wait of seconds ends at the given game time.</summary>
        public void Add(Entry entry, double resumeAt)
        {
            long slot = Math.Max(SlotOf(resumeAt), firstSlot);
            if (slot - firstSlot >= WheelSlots)
            {
                later.Enqueue(entry, double.IsNaN(resumeAt) ? double.PositiveInfinity : resumeAt);
                return;
            }
            (wheel[slot & SlotMask] ??= new List<Entry>()).Add(entry);
        }

        /// <summary>
        /// Hands every routine whose wait ended by <paramref name="now"/> to the scheduler, except
        /// those whose wait began in this very frame (they are due in the next); stopped ones are dropped.
        /// </summary>
        public void TakeDue(double now, long frame, RoutineScheduler scheduler)
        {
            long nowSlot = SlotOf(now);
            long last = Math.Min(nowSlot, firstSlot + WheelSlots - 1);
            for (long slot = firstSlot; slot <= last; slot++)
            {
                List<Entry>? entries = wheel[slot & SlotMask];
                if (entries is null || entries.Count == 0)
                {
                    continue;
                }
                if (slot < nowSlot)
                {
                    // The whole slot ended before the current one began.
                    foreach (Entry entry in entries)
                    {
                        Offer(entry, frame, scheduler);
                    }
                    entries.Clear();
                    continue;
                }
                // The current slot: its waits that have not ended yet stay.
                int kept = 0;
                for (int i = 0; i < entries.Count; i++)
                {
                    Entry entry = entries[i];
                    if (entry.Handle.ResumeAt <= now || !entry.Current)
                    {
                        Offer(entry, frame, scheduler);
                    }
                    else
                    {
                        entries[kept++] = entry;
                    }
                }
                entries.RemoveRange(kept, entries.Count - kept);
            }
            firstSlot = Math.Max(firstSlot, nowSlot);
            while (later.TryPeek(out Entry entry, out double resumeAt))
            {
                if (resumeAt <= now)
                {
                    later.Dequeue();
                    Offer(entry, frame, scheduler);
                }
                else if (SlotOf(resumeAt) - firstSlot < WheelSlots)
                {
                    later.Dequeue();
                    if (entry.Current)
                    {
                        Add(entry, resumeAt);
                    }
                }
                else
                {
                    break;
                }
            }
            foreach (Entry entry in heldOver)
            {
                Add(entry, entry.Handle.ResumeAt);
            }
            heldOver.Clear();
        }

        private void Offer(Entry entry, long frame, RoutineScheduler scheduler)
        {
            if (!entry.Current)
            {
                return;
            }
            if (entry.Handle.WaitBeganFrame >= frame)
            {
                // A wait of no time begun this frame ends in the next.
                heldOver.Add(entry);
                return;
            }
            scheduler.AddResumable(entry);
        }

        /// <summary>Clears out now and then the far entries of routines stopped long before their wait would have ended.</summary>
        public void DropStaleIfMany(int live)
        {
            if (later.Count <= 1024 || later.Count <= 4 * live)
            {
                return;
            }
            var kept = new List<(Entry, double)>(live);
            foreach ((Entry entry, double resumeAt) in later.UnorderedItems)
            {
                if (entry.Current)
                {
                    kept.Add((entry, resumeAt));
                }
            }
            later.Clear();
            later.EnqueueRange(kept);
        }

        private static long SlotOf(double time)
        {
            double slot = Math.Floor(time * SlotsPerSecond);
            return slot < NeverSlot ? (long)slot : long.MaxValue;
        }
    }
}
