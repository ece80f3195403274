using Engine;

namespace Game;

/// <summary>The player's on-screen parts. The dialogue manager and the game hints are added as they come.</summary>
public class PlayerInterface : Behaviour
{
    public PlayerCursor? cursor;
    /// <summary>The group of the conversation options.</summary>
    public UIGroupController? dialogues;
}
