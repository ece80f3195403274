using System.Numerics;

namespace Engine;

/// <summary>A shader for UI triangles, given to the backend as GLSL source. Its uniforms are vec4s, in the order of
/// <see cref="uniforms"/>; the backend compiles it once per name.</summary>
public sealed class UIShader
{
    public readonly string name;
    public readonly string vertexSource, fragmentSource;
    public readonly string[] uniforms;

    public UIShader(string name, string vertexSource, string fragmentSource, params string[] uniforms)
    {
        this.name = name; this.vertexSource = vertexSource; this.fragmentSource = fragmentSource; this.uniforms = uniforms;
    }
}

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
