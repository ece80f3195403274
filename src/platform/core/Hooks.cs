namespace Engine;

/// <summary>The per-frame callbacks a behaviour class may implement.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
    OnTriggerEnter = 16,
    OnTriggerExit = 32,
    OnCollisionEnter = 64,
    OnCollisionExit = 128,
}
