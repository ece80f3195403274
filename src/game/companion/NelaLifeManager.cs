// placeholder until the companion work that owns NelaLifeManager lands; Nela's hub and IK rig name it
using Engine;

namespace Game;

public class NelaLifeManager : Behaviour
{
}
