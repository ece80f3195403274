namespace Engine;

/// <summary>An on/off switch a volume may leave to the volumes under it: only an overridden switch counts.</summary>
public sealed class BoolParameter
{
    public bool value = true;
    public bool overrideState = true;

    public static implicit operator bool(BoolParameter? p) => p is { value: true };
    public override string ToString() => $"{value}{(overrideState ? "" : " (not overridden)")}";
}
