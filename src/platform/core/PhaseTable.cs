namespace Engine;

/// <summary>What runs in each phase of the frame, in the order it joined. Every handler is guarded, so one that throws is
/// reported and the frame goes on. A handler that joins later than the table is built (the window's, a package's) is
/// named in the table beforehand with <see cref="Expect"/>, so it takes its place there and the table can be read whole.</summary>
public sealed class PhaseTable
{
    public const Phase FirstFixed = Phase.FixedUpdate, LastFixed = Phase.FixedRoutines;

    private readonly struct Entry(string name, Action? run, string? joinedBy)
    {
        public readonly string name = name;
        // null: a place kept for a handler that has not joined yet
        public readonly Action? run = run;
        public readonly string? joinedBy = joinedBy;
    }

    private readonly World world;
    // copied on join and leave (rare), so a phase that is running keeps the array it started with
    private readonly Entry[][] byPhase;

    internal PhaseTable(World world)
    {
        this.world = world;
        byPhase = new Entry[Enum.GetValues<Phase>().Length][];
        for (int i = 0; i < byPhase.Length; i++) byPhase[i] = Array.Empty<Entry>();
    }

    public static bool IsFixed(Phase p) => p >= FirstFixed && p <= LastFixed;

    /// <summary>Adds a handler to a phase. It takes the place kept for its name, when the table expects it; otherwise it
    /// runs after every handler already in the phase.</summary>
    public void Join(Phase phase, string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var old = byPhase[(int)phase];
        for (int i = 0; i < old.Length; i++)
            if (old[i].run is null && old[i].name == name)
            {
                var filled = (Entry[])old.Clone();
                filled[i] = new Entry(name, run, old[i].joinedBy);
                byPhase[(int)phase] = filled;
                return;
            }
        Append(phase, new Entry(name, run, null));
    }

    /// <summary>Keeps a place in a phase for a handler that joins later under <paramref name="name"/>;
    /// <paramref name="joinedBy"/> says who joins it, for the printed table.</summary>
    public void Expect(Phase phase, string name, string joinedBy) => Append(phase, new Entry(name, null, joinedBy));

    private void Append(Phase phase, Entry e)
    {
        var old = byPhase[(int)phase];
        var list = new Entry[old.Length + 1];
        Array.Copy(old, list, old.Length);
        list[^1] = e;
        byPhase[(int)phase] = list;
    }

    /// <summary>Takes a handler out of its phase; an expected one leaves its place kept for the next time it joins.</summary>
    public void Leave(Phase phase, Action run)
    {
        var old = byPhase[(int)phase];
        int i = Array.FindIndex(old, e => e.run == run);
        if (i < 0) return;
        if (old[i].joinedBy is not null)
        {
            var kept = (Entry[])old.Clone();
            kept[i] = new Entry(old[i].name, null, old[i].joinedBy);
            byPhase[(int)phase] = kept;
            return;
        }
        var list = new Entry[old.Length - 1];
        Array.Copy(old, 0, list, 0, i);
        Array.Copy(old, i + 1, list, i, old.Length - i - 1);
        byPhase[(int)phase] = list;
    }

    /// <summary>Names of the handlers a phase runs now, in order (places kept for later handlers are left out).</summary>
    public IReadOnlyList<string> Names(Phase phase)
    {
        var list = new List<string>();
        foreach (var e in byPhase[(int)phase]) if (e.run is not null) list.Add(e.name);
        return list;
    }

    /// <summary>The table as text, one line a phase in frame order: "Audio: audio, audio device (the window)". A handler
    /// still to join is followed by who joins it; fixed phases say so.</summary>
    public IReadOnlyList<string> Describe()
    {
        var lines = new List<string>();
        foreach (var phase in Enum.GetValues<Phase>())
        {
            var parts = new List<string>();
            foreach (var e in byPhase[(int)phase]) parts.Add(e.run is null && e.joinedBy is not null ? $"{e.name} ({e.joinedBy})" : e.name);
            lines.Add($"{phase}{(IsFixed(phase) ? " (each fixed step)" : "")}: {(parts.Count == 0 ? "-" : string.Join(", ", parts))}");
        }
        return lines;
    }

    internal void Run(Phase phase)
    {
        var list = byPhase[(int)phase];
        for (int i = 0; i < list.Length; i++)
        {
            var run = list[i].run;
            if (run is null) continue;
            try { run(); }
            catch (Exception e) { world.ReportException(e, null, list[i].name); }
        }
    }
}
