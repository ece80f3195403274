// placeholder until the companion work that owns NelaLook lands; Nela's hub and IK rig name it
using Engine;

namespace Game;

public class NelaLook : Behaviour
{
}
