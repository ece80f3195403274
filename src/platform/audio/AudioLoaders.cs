namespace Engine;

/// <summary>Sound files as content: a clip comes back at once, still loading, and decodes in the background.</summary>
public static class AudioLoaders
{
    private static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ContentStore.RegisterLoader(".wav", AudioClip.FromFile);
        ContentStore.RegisterLoader(".ogg", AudioClip.FromFile);
    }
}
