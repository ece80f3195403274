using System.Numerics;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The real home, with Nela held in place and the player put in front of her.</summary>
internal sealed class HomeAtNela : IDisposable
{
    public readonly HeadlessWorld w = new();
    public readonly DialogueGeneric menu;
    public readonly NelaManager nela;
    public readonly PlayerManager player;

    public HomeAtNela(string? language = null)
    {
        if (language is not null) Prefs.SetString(DialogueGeneric.TextLanguagePrefsKey, language);
        w.world.scenes.LoadNow("Version 0.5 ALPHA");
        w.Step(3);
        menu = w.world.FindFirst<DialogueGeneric>()!;
        nela = w.world.Find("Nela", false)!.GetComponent<NelaManager>()!;
        player = PlayerManager.instance!;
        // she stays where she is, so the player can aim at her
        nela.GetComponent<NelaMove>()!.SetMovementString("NoMove");
    }

    /// <summary>Puts the player 1.5 m in front of her, looking at her (or away from her).</summary>
    public void StandAtHer(bool facing = true)
    {
        var n = nela.transform.position;
        var spot = n + new Vector3(0, 0, -1.5f);
        var body = player.person!.transform;
        body.position = spot;
        // the look owns the body's turn
        player.look!.bodyRotationY = facing ? 0 : 180;
        // a little down, as the player stands in the home, so the view meets her head
        player.look.headRotationX = 8;
        player.look.ApplyCameraRotation(0, 0);
        w.Step(3);
    }

    public void Press(Key k) { w.KeyDown(k); w.Step(); w.KeyUp(k); w.Step(); }

    public string[] Labels() => Container().Children.Select(c => c.gameObject.GetComponentInChildren<Text>()!.text).ToArray();
    public bool[] On() => Container().Children.Select(c => c.gameObject.GetComponent<UIButtonCore>()!.on).ToArray();
    private Transform Container() => player.playerInterface!.dialogues!.transform.Find("Options Container")!;

    public void Dispose() => w.Dispose();
}
