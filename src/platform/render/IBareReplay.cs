namespace Engine;

/// <summary>A backend that can draw the last frame's render lists again through the plainest calls it has, with the same
/// passes, as the yardstick for what the game's own drawing costs.</summary>
public interface IBareReplay
{
    /// <summary>Draws and presents the last frame's lists again; returns its wall time in milliseconds. The game's clock
    /// does not see it.</summary>
    double ReplayBare(World world);
}
