/*
 * Startup waits until the player's hub has both an animator and a person, then stores them for
 * QInteract. Each press flips isHolding, moves the player and writes the same bool to both
 * animators, so the two stay in step.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>Q at Nela as a held pose: each Q toggles it, puts the player on his spot and sets the bool on both animators.</summary>
public class QHold : Behaviour, QInteract
{
    public Transform? playerPos;
    public Transform? player;
    public Animator? playerAnim;
    public Animator? nelaAnim;
    public string boolName = "QInteract";
    public bool isHolding;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        while (!(PlayerManager.instance.Exists() && PlayerManager.instance!.animator.Exists() && PlayerManager.instance.person.Exists()))
            yield return null;
        Log.Info("[QInteract]: Passed Player Manager.", this);
        if (!nelaAnim.Exists()) nelaAnim = GetComponentInChildren<Animator>();
        playerAnim = PlayerManager.instance!.animator;
        player = PlayerManager.instance.person!.transform;
    }

    public void QInteract()
    {
        // Checked before the flip, so a refused press leaves isHolding as it was.
        if (!playerPos.Exists() || !playerAnim.Exists() || !nelaAnim.Exists())
        {
            Log.Warning("Missing component required for this QInteraction.", this);
            return;
        }
        isHolding = !isHolding;
        if (player.Exists())
        {
            // Runs on each press, so leaving the pose also starts from the marked spot.
            player!.position = playerPos!.position;
            player.rotation = playerPos.rotation;
        }
        playerAnim!.SetBool(boolName, !isHolding);
        nelaAnim!.SetBool(boolName, !isHolding);
    }
}
