using System.Collections;
using Engine;

namespace Game;

/// <summary>Lets scene events reach the player hub, which may start after this does.</summary>
public class PlayerFunctions : Behaviour
{
    public PlayerManager? player;

    protected override void Start() => StartRoutine(FindPlayer());

    private IEnumerator FindPlayer()
    {
        while (!PlayerManager.instance.Exists()) yield return null;
        player = PlayerManager.instance;
    }

    public void InteractionToggle(bool enable) { if (player.Exists()) player.InteractionToggle(enable); }

    public void DialogueToggle(bool enable) { if (player.Exists()) player.DialogueToggle(enable); }
}
