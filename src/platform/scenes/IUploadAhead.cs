namespace Engine;

/// <summary>A backend that can put a mesh or a texture on the graphics device before it is first drawn, so the frame
/// that first draws it does not pay for the upload (see <see cref="UploadQueue"/>).</summary>
public interface IUploadAhead
{
    /// <summary>True when the device already holds the mesh (or texture) as it is now.</summary>
    bool IsUploaded(Mesh mesh);
    bool IsUploaded(Texture2D texture);
    void Upload(Mesh mesh);
    void Upload(Texture2D texture);
}
