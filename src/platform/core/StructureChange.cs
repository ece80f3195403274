namespace Engine;

/// <summary>What the world tells a component about itself, so a system can keep its own set instead of searching
/// the world (a destroyed component hears of it through its engine destroy hook).</summary>
internal enum StructureChange
{
    /// <summary>Attached to an object the world runs (added, or its tree adopted from a load).</summary>
    Added,
    /// <summary>Its object's activeInHierarchy changed.</summary>
    Activation,
    /// <summary>Its own enabled flag changed.</summary>
    Enabled,
    /// <summary>Its object, or an object above it, has a new parent.</summary>
    Parent,
}
