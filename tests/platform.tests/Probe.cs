/*
 * Gives tests a component and a data asset with public fields of several kinds, plus two methods
 * that record their calls in fields a test can read back.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public sealed class Probe : Behaviour
{
    public int count;
    public float speed = 1f;
    public string label = "";
    public Color tint = Color.white;
    public GameObject? other;
    public Probe? peer;
    public List<GameObject> list = new();
    public SceneEvent onFire = new();
    public int fired;
    public string lastArg = "";
    public void Fire() => fired++;
    public void Say(string s) => lastArg = s;
}

public sealed class ProbeData : DataAsset
{
    public string title = "";
    public Color main;
}
