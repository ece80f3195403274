namespace Engine;

/// <summary>The enabled behaviours that implement one hook, in creation order. Kept up to date as behaviours are
/// enabled and disabled, so a frame walks it without copying. Changes while it runs are safe: a removed entry is
/// skipped and dropped afterwards; an added one runs this pass only when it sorts after the one running.</summary>
internal sealed class DispatchList
{
    public readonly Hooks hook;
    private readonly List<Behaviour> items = new();
    private int cursor = -1;
    private bool stale;

    public DispatchList(Hooks hook) { this.hook = hook; }

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        b.listed |= hook;
        if ((b.present & hook) != 0) return; // removed during this pass and back again: the entry is still there
        int at = Find(b.sequence);
        at = at < 0 ? ~at : at;
        items.Insert(at, b);
        b.present |= hook;
        if (cursor >= 0 && at <= cursor) cursor++;
    }

    public void Remove(Behaviour b)
    {
        if ((b.listed & hook) == 0) return;
        b.listed &= ~hook;
        if (cursor >= 0) { stale = true; return; }
        int at = Find(b.sequence);
        if (at >= 0) items.RemoveAt(at);
        b.present &= ~hook;
    }

    private int Find(long sequence)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = items[mid].sequence;
            if (s == sequence) return mid;
            if (s < sequence) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    public void Run(World world)
    {
        if (cursor >= 0) return; // a hook that runs its own phase again would loop
        try
        {
            for (cursor = 0; cursor < items.Count; cursor++)
            {
                var b = items[cursor];
                if ((b.listed & hook) == 0 || !b.started) continue;
                try
                {
                    switch (hook)
                    {
                        case Hooks.FixedUpdate: b.FixedUpdate(); break;
                        case Hooks.Update: b.Update(); break;
                        case Hooks.LateUpdate: b.LateUpdate(); break;
                        case Hooks.OnGUI: b.OnGUI(); break;
                    }
                }
                catch (Exception e) { world.ReportException(e, b, HookName(hook)); }
            }
        }
        finally
        {
            cursor = -1;
            if (stale) Compact();
        }
    }

    private void Compact()
    {
        stale = false;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if ((b.listed & hook) != 0) items[w++] = b;
            else b.present &= ~hook;
        }
        items.RemoveRange(w, items.Count - w);
    }

    internal static string HookName(Hooks h) => h switch
    {
        Hooks.FixedUpdate => "FixedUpdate", Hooks.Update => "Update", Hooks.LateUpdate => "LateUpdate", Hooks.OnGUI => "OnGUI",
        Hooks.OnTriggerEnter => "OnTriggerEnter", Hooks.OnTriggerExit => "OnTriggerExit",
        Hooks.OnCollisionEnter => "OnCollisionEnter", Hooks.OnCollisionExit => "OnCollisionExit", _ => h.ToString(),
    };
}
