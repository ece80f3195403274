using Engine;

namespace Game;

/// <summary>The start scene's sequence: its bindings call into here to reach the main menu.</summary>
public class StartingDirector : Behaviour
{
    public Director? director; // the start sequence's timeline; nothing here reads it
    public SceneEvent Event = new();
    public string nextScene = "VSMenu";

    protected override void Start() => Cursor.visible = false;

    public void LoadNextScene()
    {
        var hub = Void.instance;
        if (!hub.Exists() || !hub.load.Exists())
        {
            Log.Warning("[StartingDirector] No loader on the hub; cannot load " + nextScene + ".", this);
            return;
        }
        var loader = hub.load;
        loader.targetSceneName = nextScene;
        loader.StartRoutine(loader.LoadRoutine());
    }

    public void PlayEvent() => Event.Invoke();
}
