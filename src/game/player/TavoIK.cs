using Engine;

namespace Game;

/// <summary>Holds the player's IK solvers and switches groups of them on and off, for scene and animation events.</summary>
public class TavoIK : Behaviour
{
    public enum Type { All = 0, Body = 1, Head = 2, ArmL = 3, ArmR = 4, HandL = 5, HandR = 6, LimbL = 7, LimbR = 8 }

    public FBBIKFunctions? fbbFunctions;
    public FullBodyBipedIK? fbb;
    public Grounder? grounder;
    public LookAtIK? lookAt;
    public LAIKFunctions? laikFunctions;
    public FingerRig? handL;
    public ArmIK? armL;
    public FingerRig? handR;
    public ArmIK? armR;
    public Transform? itemR;
    public Transform? itemL;

    protected override void Awake()
    {
        if (!fbbFunctions.Exists()) fbbFunctions = GetComponent<FBBIKFunctions>();
        if (!fbb.Exists()) fbb = GetComponentInChildren<FullBodyBipedIK>();
        if (!grounder.Exists()) grounder = GetComponentInChildren<Grounder>();
        if (!lookAt.Exists()) lookAt = GetComponentInChildren<LookAtIK>();
    }

    public void IKOff(Type type) => Switch(type, false);
    public void IKOn(Type type) => Switch(type, true);

    private void Switch(Type type, bool on)
    {
        switch (type)
        {
            case Type.All:
                Set(fbb, on); Set(fbbFunctions, on); Set(grounder, on);
                Set(lookAt, on); Set(laikFunctions, on);
                Set(armL, on); Set(handL, on); Set(armR, on); Set(handR, on);
                break;
            case Type.Body: Set(fbb, on); Set(fbbFunctions, on); Set(grounder, on); break;
            case Type.Head: Set(lookAt, on); Set(laikFunctions, on); break;
            case Type.ArmL: Set(armL, on); break;
            case Type.ArmR: Set(armR, on); break;
            case Type.HandL: Set(handL, on); break;
            case Type.HandR: Set(handR, on); break;
            // the limbs have no solvers of their own yet
            case Type.LimbL:
            case Type.LimbR:
                break;
        }
    }

    // an empty slot is skipped, so one missing solver does not keep the others of its group from switching
    private static void Set(Behaviour? b, bool on) { if (b.Exists()) b.enabled = on; }
}
