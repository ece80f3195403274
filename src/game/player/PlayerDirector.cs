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
        while (!PlayerManager.instance.Exists() || !PlayerManager.instance.animator.Exists()) yield return null;
        var animator = PlayerManager.instance.animator;
        if (!director.Exists()) director = GetComponent<Director>();
        if (director.Exists() && director.playableAsset is { } timeline)
            foreach (var track in timeline.tracks)
            {
                if (track is not AnimationTrack || track.name != targetTrackName) continue;
                if (director.SetGenericBinding(track, animator))
                    Log.Info("Bound track '" + track.name + "' to " + animator.gameObject.name + ".", this);
            }
        yield return null;
    }
}
