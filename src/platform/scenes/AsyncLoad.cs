namespace Engine;

/// <summary>A background scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncLoad : IAwaitable
{
    internal readonly string sceneName;
    internal Task<SceneSpec>? parse;
    internal SceneBuild? build;
    internal bool prepared;
    internal int prefetched;
    internal Task? prepare;
    internal UploadQueue? uploads;
    internal int uploadFrames;
    /// <summary>Set when the file could not be read or built, or the scene not switched in; <see cref="error"/> says why.</summary>
    public bool failed { get; internal set; }
    public string? error { get; internal set; }
    public bool allowSceneActivation = true;
    public bool isDone { get; internal set; }
    public bool IsDone => isDone;
    public float progress { get; internal set; }
    public event Action<AsyncLoad>? completed;
    internal AsyncLoad(string name) { sceneName = name; }
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}
