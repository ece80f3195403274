namespace Engine;

public sealed class TimeState
{
    // times since start are doubles: a float stops growing by a 60th of a second after 6 days, and drifts after hours
    public double time, unscaledTime, realtimeSinceStartup;
    public float deltaTime, unscaledDeltaTime;
    /// <summary>The last frame's real time, not clamped to <see cref="maximumDeltaTime"/>: what a device plays in the meantime.</summary>
    public float realDeltaTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public double fixedTime;
    public int frameCount;
    internal double fixedAccumulator;
    internal bool inFixedStep;

    internal void Advance(float realDt)
    {
        if (realDt < 0) realDt = 0;
        realtimeSinceStartup += realDt;
        realDeltaTime = realDt;
        float dt = MathF.Min(realDt, maximumDeltaTime);
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
