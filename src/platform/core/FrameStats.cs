namespace Engine;

/// <summary>Device-side cost of one frame: drawing (CPU time of the draw phase), presenting, and draw calls; and from
/// the frame's render list, its draws, triangles and vertices, and the passes drawn.</summary>
public readonly record struct FrameStats(double renderMs, double presentMs, int drawCalls, int draws = 0, int triangles = 0, int vertices = 0, int passes = 0);
