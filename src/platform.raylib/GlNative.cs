using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>GL 1.0 entry points Raylib does not expose (a depth-only clear, the renderer's name), loaded from the system GL library.</summary>
internal static unsafe class GlNative
{
    private static delegate* unmanaged<uint, void> clear;
    private static bool tried;
    private const uint DepthBufferBit = 0x00000100;

    private static delegate* unmanaged<uint, byte*> getString;
    private const uint RendererName = 0x1F01;

    private static void Load()
    {
        if (tried) return;
        tried = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f))
            {
                clear = (delegate* unmanaged<uint, void>)f;
                if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) getString = (delegate* unmanaged<uint, byte*>)g;
                break;
            }
        if (clear == null) Log.Warning("GL library not found: cameras that clear depth only keep the previous depth.");
    }

    public static bool ClearDepth()
    {
        Load();
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }

    /// <summary>The driver's renderer name (GL_RENDERER) of the current context; null when it cannot be read.</summary>
    public static string? Renderer()
    {
        Load();
        if (getString == null) return null;
        var p = getString(RendererName);
        return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
    }
}
