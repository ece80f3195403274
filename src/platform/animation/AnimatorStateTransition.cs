namespace Engine;

public sealed class AnimatorStateTransition
{
    public string destination = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Cross-fade time, in seconds.</summary>
    public float duration = 0.25f;
    /// <summary>With an exit time the transition waits until the state's normalized time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Any-state transitions only: whether the transition may start while its destination is playing.</summary>
    public bool canTransitionToSelf;
}
