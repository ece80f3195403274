/*
 * Holds the GLSL sources of the lit shader that Renderer3D compiles and feeds. The vertex stage
 * passes world position, normal, texture coordinate and colour to the fragment stage, which adds
 * up the lights and then mixes in fog. Renderer3D finds uniforms by their names in these strings,
 * so a rename must be made on both sides.
 */
namespace Engine.RaylibBackend;

/// <summary>The lit surface shader. Written to port to GLSL ES 100: constant loop bounds, no integer tricks.</summary>
internal static class Shaders
{
    /// <summary>
    /// Sizes Renderer3D's light arrays and caps its light limit. The fragment source spells the
    /// same 8 in its array sizes and loop, so all must change together.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// Inflation moves the vertex in world space, so a hull goes through view and projection
    /// separately, while other draws use mvp. The normal is normalized first, which keeps the
    /// hull's width independent of the object's scale.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 uvTransform;
        uniform float inflate;       // outline hulls: world units along the normal
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0)) + fragNormal * inflate;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = inflate > 0.0 ? matProjection * matView * vec4(fragPosition, 1.0) : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Halfway to a light's range t is 0.5: fade is 0.75, and attenuation 0.5625 / 3, about 0.19. A
    /// spot with edge cosine 0.866 fades in up to about 0.893, a fifth of the way to 1. Linear fog
    /// from 10 to 50 at distance 20 gives f = 30 / 40, so 75% of the surface colour stays. Emission
    /// is added after lighting and shows in the dark, but fog still covers it; alpha is left
    /// unfogged.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 ambient;
        uniform vec3 dirDirection;   // the way the light travels
        uniform vec3 dirColor;       // colour times intensity, black when there is none
        uniform vec4 pointPosRange[8];
        uniform vec3 pointColor[8];
        uniform vec4 pointSpot[8];   // direction, cosine of half the cone (-2 for point lights)
        uniform float pointCount;
        uniform vec3 viewPos;
        uniform float fogMode;       // 0 off, 1 linear, 2 exp, 3 exp2
        uniform vec3 fogColor;
        uniform vec3 fogParams;      // density, start, end
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            vec3 rgb;
            if (unlit > 0.5) rgb = base.rgb + emission;
            else
            {
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing) n = -n;   // GL's front is our back (clockwise front faces)
                vec3 light = ambient;
                light += dirColor * max(dot(n, -dirDirection), 0.0);
                for (int i = 0; i < 8; i++)
                {
                    if (float(i) >= pointCount) break;
                    vec3 d = pointPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float t = clamp(dist / pointPosRange[i].w, 0.0, 1.0);
                    // smooth falloff that reaches zero at the range
                    float fade = (1.0 - t * t);
                    float atten = fade * fade / (1.0 + 8.0 * t * t);
                    float spot = 1.0;
                    if (pointSpot[i].w > -1.5)
                    {
                        float c = dot(-l, pointSpot[i].xyz);
                        spot = smoothstep(pointSpot[i].w, mix(pointSpot[i].w, 1.0, 0.2), c);
                    }
                    light += pointColor[i] * max(dot(n, l), 0.0) * atten * spot;
                }
                rgb = base.rgb * light + emission;
            }
            if (fogMode > 0.5)
            {
                float dist = length(viewPos - fragPosition);
                float f;
                if (fogMode < 1.5) f = (fogParams.z - dist) / max(fogParams.z - fogParams.y, 0.0001);
                else if (fogMode < 2.5) f = exp(-fogParams.x * dist);
                else { float e = fogParams.x * dist; f = exp(-e * e); }
                rgb = mix(fogColor, rgb, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;
}
