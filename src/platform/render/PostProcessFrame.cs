namespace Engine;

/// <summary>The effects one frame shows, after every volume that reaches the view has been applied.</summary>
public struct PostProcessFrame
{
    public bool bloom;
    public float bloomIntensity, bloomThreshold, bloomSoftKnee;
    public Color bloomColor;
    public bool bloomFastMode;
    public bool colorGrading;
    public float postExposure, brightness;
    // switches a later pass may read
    public bool ambientOcclusion, autoExposure, depthOfField, motionBlur;

    /// <summary>Nothing on; the values each effect starts from.</summary>
    public static PostProcessFrame Neutral => new()
    {
        bloomThreshold = 1f, bloomSoftKnee = 0.5f, bloomColor = Color.white,
    };

    public readonly bool bloomPass => bloom && bloomIntensity > 0;
    /// <summary>A grading that changes nothing is skipped.</summary>
    public readonly bool gradingPass => colorGrading && MathF.Abs(ColorGradingMath.Multiplier(postExposure, brightness) - 1f) > 1e-4f;
    public readonly bool anyPass => bloomPass || gradingPass;

    /// <summary>Most levels of the glow's chain of halved pictures; the fast glow starts at a quarter of the size and stops sooner.</summary>
    public const int MaxBloomLevels = 6, FastBloomLevels = 3;

    /// <summary>The glow's levels on a picture of this size: halved until a side would fall under 8 pixels.</summary>
    public readonly int BloomLevels(int width, int height)
    {
        if (!bloomPass) return 0;
        int shift = bloomFastMode ? 2 : 1, most = bloomFastMode ? FastBloomLevels : MaxBloomLevels;
        int w = Math.Max(1, width >> shift), h = Math.Max(1, height >> shift), n = 1;
        while (n < most && (w = Math.Max(1, w / 2)) >= 8 && (h = Math.Max(1, h / 2)) >= 8) n++;
        return n;
    }

    /// <summary>Full-screen and smaller passes after the cameras: the glow's (threshold, down, up) and the composite.</summary>
    public readonly int Passes(int width, int height)
    {
        if (!anyPass) return 0;
        int levels = BloomLevels(width, height);
        return 1 + (levels > 0 ? 2 * levels - 1 : 0);
    }
}
