using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>GL 1.0 entry points Raylib does not expose (a depth-only clear), loaded from the system GL library.</summary>
internal static unsafe class GlNative
{
    private static delegate* unmanaged<uint, void> clear;
    private static bool tried;
    private const uint DepthBufferBit = 0x00000100;

    public static bool ClearDepth()
    {
        if (!tried)
        {
            tried = true;
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
            foreach (var n in names)
                if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f)) { clear = (delegate* unmanaged<uint, void>)f; break; }
            if (clear == null) Log.Warning("GL library not found: cameras that clear depth only keep the previous depth.");
        }
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }
}
