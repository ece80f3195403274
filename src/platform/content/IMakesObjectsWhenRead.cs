namespace Engine;

/// <summary>A component that makes child objects of its own (a model's nodes). The reader asks it to make them as soon as
/// its fields are read, so references in the same file can name those objects ("Figure/Model/Face").</summary>
public interface IMakesObjectsWhenRead
{
    void MakeObjects();
}
