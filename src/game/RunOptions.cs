namespace Game;

/// <summary>Switches a tester sets on the command line before the first scene.</summary>
public static class RunOptions
{
    /// <summary>When set, replaces the hub's draw: true gives an alternate run, false a normal one.</summary>
    public static bool? forcedAlternate;
}
