using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>Draws the cameras into an off-screen picture and puts it on the screen through the frame's passes:
/// bloom (threshold, a chain of halved blurs, added back) and colour grading. Targets are made once per window size.</summary>
internal sealed unsafe class PostProcessRenderer : IDisposable
{
    private const int MaxLevels = 6, FastLevels = 3;
    private RlShader prefilter, downsample, upsample, composite;
    private int locPreTexel, locPreCurve, locDownTexel, locUpTexel, locBloomTex, locBloomColor, locGrade;
    private RenderTarget scene, sampled;
    private int samples;
    private readonly RenderTarget[] levels = new RenderTarget[MaxLevels];
    private int width, height;
    private bool broken;
    /// <summary>Passes drawn in the last frame (each a full-screen or smaller quad).</summary>
    public int passes;

    public PostProcessRenderer()
    {
        prefilter = Load(PostProcessShaders.Prefilter, "bloom prefilter");
        downsample = Load(PostProcessShaders.Downsample, "bloom downsample");
        upsample = Load(PostProcessShaders.Upsample, "bloom upsample");
        composite = Load(PostProcessShaders.Composite, "composite");
        locPreTexel = Raylib.GetShaderLocation(prefilter, "texel");
        locPreCurve = Raylib.GetShaderLocation(prefilter, "curve");
        locDownTexel = Raylib.GetShaderLocation(downsample, "texel");
        locUpTexel = Raylib.GetShaderLocation(upsample, "texel");
        locBloomTex = Raylib.GetShaderLocation(composite, "bloomTexture");
        locBloomColor = Raylib.GetShaderLocation(composite, "bloomColor");
        locGrade = Raylib.GetShaderLocation(composite, "grade");
    }

    private RlShader Load(string fragment, string what)
    {
        var s = Raylib.LoadShaderFromMemory(null!, fragment);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"The {what} shader did not compile; the picture is drawn without post-processing.");
            broken = true;
        }
        return s;
    }

    /// <summary>Points drawing at the off-screen picture; false (drawing goes to the screen as usual) when it cannot be made.</summary>
    /// <param name="multisample">the window's sample count: the cameras draw into a picture with as many, resolved before the passes</param>
    public bool Begin(int w, int h, int multisample)
    {
        if (broken) return false;
        if (w != width || h != height || scene.fbo == 0 || multisample != samples)
        {
            ReleaseTargets();
            width = w; height = h; samples = multisample;
            sampled = GlMultisample.Create(w, h, multisample, RenderTarget.HalfFloat);
            scene = RenderTarget.Create(w, h, depth: sampled.fbo == 0);
            if (scene.fbo == 0) { broken = true; Log.Error($"The {w}x{h} off-screen picture could not be made; post-processing is off."); return false; }
            // half floats may have been refused after the samples were made in them
            if (sampled.fbo != 0 && !RenderTarget.HalfFloat) { sampled.Release(); sampled = GlMultisample.Create(w, h, multisample, false); }
        }
        Raylib.BeginTextureMode(sampled.fbo != 0 ? sampled.rl : scene.rl);
        return true;
    }

    /// <summary>Ends the off-screen drawing and draws the picture to the screen through the passes the frame asks for.</summary>
    public void Finish(in PostProcessFrame fx)
    {
        Raylib.EndTextureMode();
        if (sampled.fbo != 0) GlMultisample.Resolve(sampled, scene);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        passes = 0;
        int bloomLevels = fx.bloomPass ? Bloom(fx) : 0;

        float grade = fx.gradingPass ? ColorGradingMath.Multiplier(fx.postExposure, fx.brightness) : 1f;
        var tint = bloomLevels > 0
            ? new Vector3(fx.bloomColor.r, fx.bloomColor.g, fx.bloomColor.b) * (fx.bloomIntensity / bloomLevels)
            : Vector3.Zero;
        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValue(composite, locGrade, &grade, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, locBloomColor, &tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueTexture(composite, locBloomTex, bloomLevels > 0 ? levels[0].rl.Texture : scene.rl.Texture);
        Blit(scene, width, height);
        Raylib.EndShaderMode();
        passes++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Leaves the summed glow in levels[0]; returns how many levels went into it.</summary>
    private int Bloom(in PostProcessFrame fx)
    {
        // the fast glow starts at a quarter of the size and stops sooner
        int count = 0, lw = Math.Max(1, width >> (fx.bloomFastMode ? 2 : 1)), lh = Math.Max(1, height >> (fx.bloomFastMode ? 2 : 1));
        int most = fx.bloomFastMode ? FastLevels : MaxLevels;
        for (; count < most && (count == 0 || (lw >= 8 && lh >= 8)); count++)
        {
            ref var l = ref levels[count];
            if (l.fbo == 0 || l.width != lw || l.height != lh)
            {
                l.Release();
                l = RenderTarget.Create(lw, lh, depth: false);
                if (l.fbo == 0) break;
            }
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
        }
        if (count == 0) return 0;

        float t = fx.bloomThreshold, knee = t * fx.bloomSoftKnee + 1e-5f;
        var curve = new Vector4(t, t - knee, knee * 2f, 0.25f / knee);
        Pass(prefilter, locPreTexel, scene, levels[0], BlendMode.Alpha, &curve, locPreCurve);
        for (int i = 1; i < count; i++) Pass(downsample, locDownTexel, levels[i - 1], levels[i], BlendMode.Alpha, null, -1);
        for (int i = count - 2; i >= 0; i--) Pass(upsample, locUpTexel, levels[i + 1], levels[i], BlendMode.Additive, null, -1);
        return count;
    }

    private void Pass(RlShader shader, int locTexel, in RenderTarget src, in RenderTarget dst, BlendMode blend, Vector4* extra, int locExtra)
    {
        Raylib.BeginTextureMode(dst.rl);
        Raylib.BeginShaderMode(shader);
        var texel = new Vector2(1f / src.width, 1f / src.height);
        Raylib.SetShaderValue(shader, locTexel, &texel, ShaderUniformDataType.Vec2);
        if (extra != null) Raylib.SetShaderValue(shader, locExtra, extra, ShaderUniformDataType.Vec4);
        Raylib.BeginBlendMode(blend);
        Blit(src, dst.width, dst.height);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        passes++;
    }

    /// <summary>The whole source over the whole target; pictures drawn off-screen are upside down, so the source is flipped.</summary>
    private static void Blit(in RenderTarget src, int w, int h) =>
        Raylib.DrawTexturePro(src.rl.Texture, new Rectangle(0, 0, src.width, -src.height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);

    private void ReleaseTargets()
    {
        scene.Release();
        sampled.Release();
        for (int i = 0; i < levels.Length; i++) levels[i].Release();
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (GlContext.alive)
            foreach (var s in new[] { prefilter, downsample, upsample, composite })
                if (s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s);
        prefilter = downsample = upsample = composite = default;
    }
}
