namespace Letterfall.Engine;

/// <summary>
/// Behaviours of one callback, kept in (execution order, creation) order. Changes made while
/// the list is being walked wait for the next walk, so a callback can add or remove freely.
/// </summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour?> items = new();
    readonly List<Behaviour> pending = new();
    int removed;

    public int Count => items.Count - removed + pending.Count;

    public void Add(Behaviour b) => pending.Add(b);

    public void Remove(Behaviour b)
    {
        int i = pending.IndexOf(b);
        if (i >= 0) { pending.RemoveAt(i); return; }
        i = IndexOf(b);
        if (i >= 0 && items[i] is not null) { items[i] = null; removed++; }
    }

    /// <summary>Merges pending additions and drops removed slots; call before a walk.</summary>
    public void Settle()
    {
        if (removed > 0)
        {
            items.RemoveAll(static b => b is null);
            removed = 0;
        }
        for (int p = 0; p < pending.Count; p++)
        {
            var b = pending[p];
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Before(items[mid]!, b)) lo = mid + 1; else hi = mid;
            }
            items.Insert(lo, b);
        }
        pending.Clear();
    }

    public int WalkCount => items.Count;

    public Behaviour? this[int index] => items[index];

    static bool Before(Behaviour a, Behaviour b) =>
        a.order < b.order || (a.order == b.order && a.sequence < b.sequence);

    int IndexOf(Behaviour b)
    {
        int lo = 0, hi = items.Count - 1;
        // Slots may be null, so search linearly around the sorted position.
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var m = items[mid];
            if (m is null) return items.IndexOf(b);
            if (m == b) return mid;
            if (Before(m, b)) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }
}
