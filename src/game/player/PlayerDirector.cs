using System.Collections;
using Engine;

namespace Game;

/// <summary>Binds the player's animator into a timeline's track of the given name.</summary>
public class PlayerDirector : Behaviour
{
    public Director? director;
    public string targetTrackName = "Tavo Track";

    protected override void Start() => StartRoutine(Bind());

    private IEnumerator Bind()
    {
        // the player's animator is what gets bound; the hub has to be there first
        while (!PlayerManager.instance.Exists()) yield return null;
        if (!director.Exists()) director = GetComponent<Director>();
        // binding waits for timelines with animation tracks and for the animator: this director has neither yet
        yield return null;
    }
}
