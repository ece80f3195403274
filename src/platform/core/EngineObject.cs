using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Base of everything the world owns. A destroyed object counts as missing everywhere.</summary>
public abstract class EngineObject
{
    public string name = "";
    internal bool destroyed;

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one test for engine references: null and destroyed objects are both missing.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.destroyed;
}
