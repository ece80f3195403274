namespace Engine;

/// <summary>The shader of distance-field text. The atlas holds the distance in alpha, 0.5 on the glyph edge; the
/// edge is smoothed over one screen pixel, worked out from how many atlas texels a pixel covers, so it stays crisp at
/// any size and distance.</summary>
public static class DistanceFieldShader
{
    public const string Name = "DistanceField";

    /// <summary>Uniform slots of <see cref="UIMaterial.values"/>.</summary>
    public const int OutlineColor = 0, Shape = 1;

    public static readonly UIShader Shader = new(Name, Vertex, Fragment, "outlineColor", "shape");

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform vec4 shape;          // outline width and softness (shares of the range), distance per texel
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            vec2 texels = fwidth(fragTexCoord) * vec2(textureSize(texture0, 0));
            float aa = max(0.5 * max(texels.x, texels.y) * shape.z, 0.001);
            float soft = clamp(shape.y, 0.0, 1.0) * 0.5;
            float half_width = clamp(shape.x, 0.0, 1.0) * 0.5;
            float outer = 0.5 - half_width;
            float inner = 0.5 + half_width;
            float faceMix = half_width > 0.0 ? smoothstep(inner - aa, inner + aa, d) : 1.0;
            float cover = smoothstep(outer - aa - soft, outer + aa, d);
            vec4 line = vec4(outlineColor.rgb, outlineColor.a * fragColor.a);
            vec4 c = mix(line, fragColor, faceMix);
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;
}
