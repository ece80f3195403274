namespace Game;

/// <summary>Where the dynamic pause menu stands: playing, on its way into the pause, paused, or on its way back.</summary>
public enum PauseState { Playing = 0, Pausing = 1, Paused = 2, Resuming = 3 }
