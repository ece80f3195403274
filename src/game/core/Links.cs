/*
 * Opens a URL for a component, or logs a warning naming the component's object when the URL is
 * null or empty.
 */
using Engine;

namespace Game;

internal static class Links
{
    public static void Open(string? url, Component from)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("No URL set on " + from.gameObject.name + "!", from);
            return;
        }
        App.OpenURL(url);
    }
}
