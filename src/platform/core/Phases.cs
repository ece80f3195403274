namespace Engine;

/// <summary>The frame, in order. The phases from <see cref="FixedUpdate"/> to <see cref="FixedRoutines"/> run once per fixed step.</summary>
public enum Phase
{
    Input,
    FixedUpdate,
    Physics,
    Triggers,
    FixedRoutines,
    Update,
    Routines,
    Animators,
    LateUpdate,
    IK,
    UILayout,
    Draw,
    ImmediateGUI,
    EndOfFrame,
    SceneLoads,
}

/// <summary>What runs in each phase of the frame. Systems join with a name (for error reports) and an order inside the phase;
/// every handler is guarded, so one that throws is reported and the frame goes on.</summary>
public sealed class PhaseTable
{
    public const Phase FirstFixed = Phase.FixedUpdate, LastFixed = Phase.FixedRoutines;

    private readonly struct Entry(string name, int order, Action run)
    {
        public readonly string name = name;
        public readonly int order = order;
        public readonly Action run = run;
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

    /// <summary>Adds a handler to a phase; lower orders run first, equal orders in the order they joined.</summary>
    public void Join(Phase phase, string name, Action run, int order = 0)
    {
        var old = byPhase[(int)phase];
        int at = old.Length;
        while (at > 0 && old[at - 1].order > order) at--;
        var list = new Entry[old.Length + 1];
        Array.Copy(old, 0, list, 0, at);
        list[at] = new Entry(name, order, run);
        Array.Copy(old, at, list, at + 1, old.Length - at);
        byPhase[(int)phase] = list;
    }

    public void Leave(Phase phase, Action run)
    {
        var old = byPhase[(int)phase];
        int i = Array.FindIndex(old, e => e.run == run);
        if (i < 0) return;
        var list = new Entry[old.Length - 1];
        Array.Copy(old, 0, list, 0, i);
        Array.Copy(old, i + 1, list, i, old.Length - i - 1);
        byPhase[(int)phase] = list;
    }

    /// <summary>Handler names of a phase in the order they run.</summary>
    public IReadOnlyList<string> Names(Phase phase) => Array.ConvertAll(byPhase[(int)phase], e => e.name);

    internal void Run(Phase phase)
    {
        var list = byPhase[(int)phase];
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i].run(); }
            catch (Exception e) { world.ReportException(e, null, list[i].name); }
        }
    }
}
