namespace Engine;

/// <summary>What a director does when its clock reaches the timeline's end: stop, hold the last moment, or start over.</summary>
public enum DirectorWrapMode { None, Hold, Loop }

/// <summary>Which clock a director follows: the game's (stands still while the time scale is 0) or real time.</summary>
public enum DirectorUpdateMode { GameTime, UnscaledGameTime }

public enum PlayState { Paused, Playing }
