namespace Engine;

/// <summary>Tints the graphic from its first colour to its second across its box.</summary>
public sealed class UIGradient : Behaviour
{
    public Color color1 = Color.white;
    public Color color2 = Color.white;
    public GradientDirection direction = GradientDirection.Vertical;
}

public enum GradientDirection { Vertical, Horizontal }
