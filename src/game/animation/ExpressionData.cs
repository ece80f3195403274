using Engine;

namespace Game;

/// <summary>One blend shape of a head and the weight it takes, in the renderer's scale (0 to 100).</summary>
public class BlendshapeTarget
{
    public string shapeName = "";
    public float weight;
}

/// <summary>A named face: the weights of the shapes it uses. Shapes it leaves out go to 0 while it shows; a shape listed
/// twice takes the later weight.</summary>
public class Expression
{
    public string expressionName = "";
    public List<BlendshapeTarget> targets = new();
}

/// <summary>The overlay picture (a blush, tears) that goes with one expression, and how far and fast it fades in.</summary>
public class ExpressionAddonData
{
    public string expressionName = "";
    public Texture2D? overlayTexture;
    public float targetAlpha = 1f;
    public float fadeSpeed = 5f;
}
