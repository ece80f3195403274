/*
 * Opens the link its caller passes in; Links handles an empty one.
 */
using Engine;

namespace Game;

public class OpenLinkButton : Behaviour
{
    public void OpenLink(string url) => Links.Open(url, this);
}
