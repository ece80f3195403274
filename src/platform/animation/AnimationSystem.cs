namespace Engine;

/// <summary>Poses every enabled animator once a frame, after the updates and routines (the animators phase).</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> animators = new();
    // the pass walks a copy made when the set changes, so an event that disables an animator cannot shift the walk
    private Animator[] running = Array.Empty<Animator>();
    private bool changed;

    public static AnimationSystem Of(World world) => world.GetSystem<AnimationSystem>()!;

    public int Count => animators.Count;

    internal void Add(Animator a) { if (!animators.Contains(a)) { animators.Add(a); changed = true; } }
    internal void Remove(Animator a) { if (animators.Remove(a)) changed = true; }

    internal void Frame()
    {
        if (changed) { running = animators.ToArray(); changed = false; }
        var list = running;
        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i];
            if (!a.isActiveAndEnabled) continue;
            float dt = a.updateMode == AnimatorUpdateMode.UnscaledTime ? world.time.unscaledDeltaTime : world.time.deltaTime;
            try { a.Update(dt); }
            catch (Exception e) { world.ReportException(e, a, "animation"); }
        }
    }
}
