namespace Engine;

/// <summary>A track of the director's timeline, by name, and the scene object it drives.</summary>
public sealed class DirectorBinding
{
    public string track = "";
    public GameObject? target;
}
