// the behaviour itself comes with a later change; Nela's hub and IK rig already hold references of this type
using Engine;

namespace Game;

public class NelaInteract : Behaviour
{
}
