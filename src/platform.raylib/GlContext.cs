namespace Engine.RaylibBackend;

/// <summary>Whether the GL context is alive; GPU handles released after the window closed are just dropped.</summary>
internal static class GlContext
{
    public static bool alive;
}
