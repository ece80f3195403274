namespace Engine;

/// <summary>Clips the graphics under this box to it (on screen canvases): a scroll view's viewport shows only what
/// lies inside it, and the pointer hits only what is shown.</summary>
public sealed class RectMask2D : Behaviour
{
    internal override void OnAttached() => gameObject.MakeRect();
}
