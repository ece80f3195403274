namespace Engine;

/// <summary>A scroll view's visible area, for texts that wrap inside it.</summary>
public interface IScrollView
{
    RectTransform? viewport { get; }
}
