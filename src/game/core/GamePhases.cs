using Engine;

namespace Game;

/// <summary>The game's own places in the frame. They are kept before any scene loads, so the printed frame table shows
/// them where they will run.</summary>
public static class GamePhases
{
    /// <summary>The speaker's mouth following the voice, after the pose and before skinning.</summary>
    public const string SpeechMouth = "speech mouth";

    public static void Expect(World world) => world.phases.Expect(Phase.Faces, SpeechMouth, "a conversation");
}
