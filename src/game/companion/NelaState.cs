namespace Game;

/// <summary>What Nela is doing; most of her behaviours act only while she is Idle.</summary>
public enum NelaState
{
    Idle = 0,
    Moving = 1,
    Sitting = 2,
    Interacting = 3,
    Animating = 4,
    Talking = 5,
}

/// <summary>Which of her movement systems <see cref="NelaMove"/> has switched on.</summary>
public enum MovementState
{
    NoMove = 0,
    Idle = 1,
    Following = 2,
    Chasing = 3,
    Moving = 4,
}

/// <summary>A movement system that <see cref="NelaMove"/> switches on and off.</summary>
public interface IMovement
{
    void ToggleMovement(bool enabled);
}

internal static class EnumNames
{
    /// <summary>A member by its exact name (spaces around it ignored) or by a number the enum defines. Anything else,
    /// an undefined number or a list of names included, is refused: it would leave the enum holding no member.</summary>
    public static bool TryParse<T>(string? text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value) && !text!.Contains(',');
}
