/*
 * Holds one state's settings, read by StateRt; when blendTree is set, it plays instead of the
 * clip.
 */
namespace Engine;

public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public BlendTree? blendTree;
    public float speed = 1f;
    /// <summary>Optional float parameter multiplying <see cref="speed"/>.</summary>
    public string speedParameter = "";
    public List<AnimatorStateTransition> transitions = new();
}
