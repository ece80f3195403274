/*
 * Decides whether a collider counts, checking destruction before its object is read.
 */
namespace Engine;

internal static class ColliderLive
{
    public static bool Live(this Collider c) => !c.destroyed && c.enabled && c.gameObject.activeInHierarchy;
}
