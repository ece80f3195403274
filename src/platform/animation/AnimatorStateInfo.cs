namespace Engine;

/// <summary>What a layer plays: the state's name, its normalized time (whole loops plus the fraction), length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? state, layer;
    public readonly float normalizedTime, length, speed;
    public readonly bool loop;
    public readonly int shortNameHash, fullPathHash;

    internal AnimatorStateInfo(string state, string layer, float normalizedTime, float length, float speed, bool loop)
    {
        this.state = state; this.layer = layer; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
        shortNameHash = Animator.StringToHash(state);
        fullPathHash = Animator.StringToHash(layer, state);
    }

    /// <summary>True for the state's name, or "Layer.State".</summary>
    public bool IsName(string name)
    {
        if (state is null || layer is null) return false;
        if (name == state) return true;
        return name.Length == layer.Length + 1 + state.Length && name[layer.Length] == '.'
            && name.StartsWith(layer, StringComparison.Ordinal) && name.EndsWith(state, StringComparison.Ordinal);
    }

    public override string ToString() => state is null ? "(no state)" : $"{layer}.{state} @ {normalizedTime:0.###}";
}
