using System.Numerics;

namespace Engine;

/// <summary>What a batch of UI triangles is drawn with besides its texture: a shader and the values of its uniforms.
/// Graphics keep and refill their own, so a frame makes none.</summary>
public sealed class UIMaterial
{
    public readonly UIShader shader;
    /// <summary>One value for each of the shader's uniforms (a float uses x).</summary>
    public readonly Vector4[] values;

    public UIMaterial(UIShader shader)
    {
        this.shader = shader;
        values = new Vector4[shader.uniforms.Length];
    }
}
