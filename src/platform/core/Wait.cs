namespace Engine;

/// <summary>Wait kinds a routine can yield. Yielding null waits one frame.</summary>
public abstract class Wait { }

/// <summary>Waits scaled seconds: stands still while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait { public readonly float seconds = seconds; }

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait { public readonly float seconds = seconds; }

public sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> condition = condition; }

public sealed class WaitWhile(Func<bool> condition) : Wait { public readonly Func<bool> condition = condition; }

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame : Wait { public static readonly WaitEndOfFrame Instance = new(); }

/// <summary>Resumes at the next fixed step.</summary>
public sealed class WaitFixedStep : Wait { public static readonly WaitFixedStep Instance = new(); }
