namespace Engine;

/// <summary>A component told when the scene reader has set its fields, before the references of its file are resolved.</summary>
public interface IContentRead
{
    void OnContentRead();
}
