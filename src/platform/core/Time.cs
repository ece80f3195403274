/*
 * Forwards reads and writes to the TimeState of the world the calling thread runs, so using it
 * with no world entered throws.
 */
namespace Engine;

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    private static TimeState S => World.Current.time;
    public static double time => S.time;
    public static double unscaledTime => S.unscaledTime;
    public static double realtimeSinceStartup => S.realtimeSinceStartup;
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime * S.timeScale : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static double fixedTime => S.fixedTime;
    /// <summary>
    /// A negative scale becomes 0, so scaled time can stand still but not run backwards.
    /// </summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = MathF.Max(0, value); }
    public static int frameCount => S.frameCount;
}
