namespace Engine;

internal static class AnimationConverters
{
    public static void Register() => ContentConverters.Register<AnimationCurve>(AnimationCurve.Read);
}
