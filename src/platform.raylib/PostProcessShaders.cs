namespace Engine.RaylibBackend;

/// <summary>Full-screen passes, drawn as textured quads with Raylib's default vertex shader.</summary>
internal static class PostProcessShaders
{
    /// <summary>Four bilinear taps around the pixel: a 4x4 box of the source at half its size.</summary>
    private const string Box4 = """
        vec3 box4(vec2 uv)
        {
            vec4 d = texel.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
            return (texture(texture0, uv + d.xy).rgb + texture(texture0, uv + d.zy).rgb
                  + texture(texture0, uv + d.xw).rgb + texture(texture0, uv + d.zw).rgb) * 0.25;
        }
        """;

    /// <summary>Halves the picture and keeps what is above the threshold, with a soft knee below it.</summary>
    public const string Prefilter = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 curve;   // threshold, threshold - knee, 2 knee, 0.25 / knee
        out vec4 finalColor;
        """ + Box4 + """

        void main()
        {
            vec3 c = min(box4(fragTexCoord), vec3(256.0));
            float br = max(c.r, max(c.g, c.b));
            float soft = clamp(br - curve.y, 0.0, curve.z);
            soft = curve.w * soft * soft;
            float keep = max(soft, br - curve.x) / max(br, 0.00001);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    public const string Downsample = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        """ + Box4 + """

        void main() { finalColor = vec4(box4(fragTexCoord), 1.0); }
        """;

    /// <summary>A 3x3 tent of the smaller level, added onto the larger one.</summary>
    public const string Upsample = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0);
            vec3 s = texture(texture0, uv - d.xy).rgb;
            s += texture(texture0, uv - d.wy).rgb * 2.0;
            s += texture(texture0, uv - d.zy).rgb;
            s += texture(texture0, uv + d.zw).rgb * 2.0;
            s += texture(texture0, uv).rgb * 4.0;
            s += texture(texture0, uv + d.xw).rgb * 2.0;
            s += texture(texture0, uv + d.zy).rgb;
            s += texture(texture0, uv + d.wy).rgb * 2.0;
            s += texture(texture0, uv + d.xy).rgb;
            finalColor = vec4(s / 16.0, 1.0);
        }
        """;

    /// <summary>The scene plus the glow, times the grading factor, cut to the displayable range.</summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform vec3 bloomColor;     // tint times intensity, black without bloom
        uniform float grade;         // ColorGradingMath.Multiplier
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            c += texture(bloomTexture, fragTexCoord).rgb * bloomColor;
            finalColor = vec4(clamp(c * grade, 0.0, 1.0), 1.0);
        }
        """;
}
