namespace Engine;

/// <summary>Marks a static method without parameters that runs once per world, after its first scene has loaded (the
/// objects are created and enabled, before their first frame): for game code that fixes up every scene it starts in.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class AfterFirstSceneLoadAttribute : Attribute { }
