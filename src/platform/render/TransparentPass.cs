namespace Engine;

/// <summary>The order of the transparent pass: back to front, and the surfaces of one object tree whose materials ask for
/// a depth pre-pass (<see cref="Material.depthPrepass"/>) drawn together where the farthest of them stands: first their
/// depth only, then their colour, so only the nearest of them blends over what lies behind.</summary>
public static class TransparentPass
{
    public enum Step { Depth, Colour }

    /// <summary>Back to front inside a queue; equal distances by material age, so a layer made after its surface (a
    /// face's overlay) draws over it.</summary>
    public static int Compare(Material a, float distA, Material b, float distB) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue) : distA != distB ? distB.CompareTo(distA) : a.id.CompareTo(b.id);

    /// <summary>Fills <paramref name="steps"/> (cleared first) for surfaces already in drawing order; <paramref name="groups"/>
    /// gives each surface's object tree (null: none), <paramref name="prepass"/> whether its material asks for the pre-pass.
    /// <paramref name="done"/> is scratch space the caller keeps.</summary>
    public static void Plan(IReadOnlyList<Transform?> groups, IReadOnlyList<bool> prepass, List<(Step step, int index)> steps, List<bool> done)
    {
        steps.Clear();
        done.Clear();
        int n = groups.Count;
        for (int i = 0; i < n; i++) done.Add(false);
        for (int i = 0; i < n; i++)
        {
            if (done[i]) continue;
            if (!prepass[i] || groups[i] is null) { steps.Add((Step.Colour, i)); done[i] = true; continue; }
            var g = groups[i];
            for (int j = i; j < n; j++) if (!done[j] && prepass[j] && ReferenceEquals(groups[j], g)) steps.Add((Step.Depth, j));
            for (int j = i; j < n; j++)
                if (!done[j] && prepass[j] && ReferenceEquals(groups[j], g)) { steps.Add((Step.Colour, j)); done[j] = true; }
        }
    }
}
