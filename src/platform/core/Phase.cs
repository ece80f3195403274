namespace Engine;

/// <summary>The frame, in order. The phases from <see cref="FixedUpdate"/> to <see cref="FixedRoutines"/> run once per
/// fixed step. What joins each phase, and in which order, is in <see cref="FrameTable"/>.</summary>
public enum Phase
{
    Input,
    FixedUpdate,
    Physics,
    Triggers,
    FixedRoutines,
    Update,
    Routines,
    /// <summary>Agents move on the walkable field: after every update has set its destination, before the animators read their speed.</summary>
    Navigation,
    Animators,
    LateUpdate,
    /// <summary>The mix of the frame, once the late updates have moved the listener and the sources.</summary>
    Audio,
    IK,
    /// <summary>Face passes of behaviours (a mouth following its voice): after the final pose, before the meshes are deformed.</summary>
    Faces,
    /// <summary>Meshes follow their bones and blend shapes: skinning, then what draws a skinned mesh again.</summary>
    Deform,
    UILayout,
    Draw,
    ImmediateGUI,
    EndOfFrame,
    SceneLoads,
}
