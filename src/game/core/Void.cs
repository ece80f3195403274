using Engine;

namespace Game;

/// <summary>The persistent hub: one per process, carries the managers that outlive every scene.</summary>
public class Void : Behaviour
{
    private static readonly WorldLocal<Void> current = new();
    /// <summary>The hub of the running world.</summary>
    public static Void? instance { get => current.Value; set => current.Value = value; }

    public UIManager? ui;
    public Loader? load;
    public Transitioner? trans;
    public SettingsManager? settings;
    public FXManager? fx;
    // the zone handler joins the hub with the trigger system
    public bool alternate;

    protected override void Awake()
    {
        // a hub brought by a later scene goes away with everything it carries
        if (instance.Exists() && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);

        // a tester's --alternate replaces the draw with its result
        int roll = RunOptions.forcedAlternate is bool forced ? (forced ? 100 : 1) : Rand.Range(1, 101);
        if (roll < 92)
        {
            Log.Info("Vedezud Online.", this);
        }
        else
        {
            Log.Warning("WARNING: VOID PARTICLE LEAK DETECTED. PROCEED WITH CAUTION.", this);
            alternate = true;
        }
    }

    public void DestroyGame() => App.Quit();
}
