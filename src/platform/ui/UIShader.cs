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
