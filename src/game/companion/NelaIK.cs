using Engine;

namespace Game;

/// <summary>Nela's IK rig: her solvers and the switches that turn the body part, the head part or all of it on and off.</summary>
public class NelaIK : Behaviour
{
    public enum Type { All = 0, Body = 1, Head = 2 }

    public Transform? face;
    public FBBIKFunctions? fbbFunctions;
    public FullBodyBipedIK? fbb;
    public Grounder? grounder;
    public LookAtIK? lookAt;
    public LAIKFunctions? laikFunctions;
    public NelaLook? nelaLook;
    public Transform? itemR;
    public Transform? ItemL;

    protected override void Awake()
    {
        // what the scene names stays; the rest is looked up where the rig keeps it
        if (!fbbFunctions.Exists()) fbbFunctions = GetComponent<FBBIKFunctions>();
        if (!nelaLook.Exists()) nelaLook = GetComponent<NelaLook>();
        if (!fbb.Exists()) fbb = GetComponentInChildren<FullBodyBipedIK>();
        if (!grounder.Exists()) grounder = GetComponentInChildren<Grounder>();
        if (!lookAt.Exists()) lookAt = GetComponentInChildren<LookAtIK>();
    }

    public void IKOff(Type type) => Switch(type, false);
    public void IKOn(Type type) => Switch(type, true);

    public void ToggleAllIK(bool enable) => Switch(Type.All, enable);

    private void Switch(Type type, bool on)
    {
        if (type is Type.All or Type.Body) { Set(fbb, on); Set(fbbFunctions, on); Set(grounder, on); }
        if (type is Type.All or Type.Head) { Set(lookAt, on); Set(laikFunctions, on); }
    }

    // a missing solver is skipped, so the rest of its group still switches
    private static void Set(Behaviour? b, bool on) { if (b.Exists()) b.enabled = on; }
}
