namespace Engine;

internal static class AnimationConverters
{
    public static void Register()
    {
        ContentConverters.Register<AnimationCurve>(AnimationCurve.Read);
        // a timeline's tracks name their kind, as components do
        ContentConverters.Register<TrackAsset>(TrackAsset.Read);
    }
}
