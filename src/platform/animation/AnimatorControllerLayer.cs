namespace Engine;

public sealed class AnimatorControllerLayer
{
    public string name = "";
    /// <summary>The weight the layer starts with; the first layer always plays at full weight.</summary>
    public float defaultWeight = 1f;
    public AnimatorLayerBlendingMode blendingMode;
    /// <summary>The state the layer starts in; empty takes the first.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();
}

public enum AnimatorLayerBlendingMode { Override }
