// placeholder until the companion work that owns NelaInteract lands; Nela's hub and IK rig name it
using Engine;

namespace Game;

public class NelaInteract : Behaviour
{
}
