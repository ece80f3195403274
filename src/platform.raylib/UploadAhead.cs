namespace Engine.RaylibBackend;

/// <summary>Uploads through the same caches the drawing reads, so a mesh or texture put there ahead is simply found.</summary>
internal sealed class UploadAhead : IUploadAhead
{
    public bool IsUploaded(Engine.Mesh mesh) => mesh.gpuHandle is GpuMesh g && g.version == mesh.version;
    public bool IsUploaded(Engine.Texture2D texture) => texture.gpuHandle is GpuTexture g && g.version == texture.version && g.texture.Id != 0;
    public void Upload(Engine.Mesh mesh) => GpuMesh.Get(mesh);
    public void Upload(Engine.Texture2D texture) => GpuTexture.Get(texture);
}
