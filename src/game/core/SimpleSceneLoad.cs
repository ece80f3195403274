using System.Collections;
using Engine;

namespace Game;

/// <summary>A button or trigger that changes scene after a short delay.</summary>
public class SimpleSceneLoad : Behaviour
{
    public string sceneName = "";
    public float delay = 0.25f;
    public Loader? load;

    protected override void Start() => StartRoutine(WaitForLoader());

    private IEnumerator WaitForLoader()
    {
        // the hub may come up after this scene's objects
        while (!(Void.instance.Exists() && Void.instance.load.Exists())) yield return null;
        load = Void.instance.load;
    }

    public void OpenScene()
    {
        if (string.IsNullOrEmpty(sceneName) || !load.Exists())
        {
            Log.Warning("Scene name not set on " + gameObject.name + ", or the loader has not initialized properly.", this);
            return;
        }
        load.targetSceneName = sceneName;
        StartRoutine(OpenRoutine(load));
    }

    private IEnumerator OpenRoutine(Loader loader)
    {
        yield return new WaitSeconds(delay);
        // runs here, so it ends with this scene once the loading scene replaces it
        yield return loader.LoadRoutine();
    }
}
