/*
 * Creates, resolves and frees frame buffers whose colour and depth live in multisampled
 * renderbuffers. Create loads the GL functions on first use, limits the sample count to what the
 * driver allows and returns an empty target on failure. The caller draws into the target, calls
 * Resolve to copy the colour into an ordinary picture that later passes can sample, and hands the
 * target to Release when done. These calls need a current GL context.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Multisampled off-screen pictures, which rlgl cannot make: the few GL calls it lacks, found in the GL library.
/// Where they are missing, post-processing draws without multisampling.</summary>
internal static unsafe class GlMultisample
{
    private const uint Renderbuffer = 0x8D41, Rgba16F = 0x881A, Rgba8 = 0x8058, Depth24 = 0x81A6, MaxSamplesQuery = 0x8D57;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBit = 0x4000, Nearest = 0x2600;

    /// <summary>
    /// These pointers are assigned together by Available and stay null until it succeeds, so Create
    /// must get true from it before calling any of them.
    /// </summary>
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers, deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> storageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
    private static delegate* unmanaged<uint, int*, void> getIntegerv;
    private static bool tried, available;

    private static bool Available()
    {
        // The search runs once, whether it succeeds or fails, so the warning is logged at most
        // once.
        if (tried) return available;
        tried = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            nint Get(string f) => NativeLibrary.TryGetExport(lib, f, out var p) ? p : 0;
            nint gen = Get("glGenRenderbuffers"), del = Get("glDeleteRenderbuffers"), bind = Get("glBindRenderbuffer"),
                store = Get("glRenderbufferStorageMultisample"), bl = Get("glBlitFramebuffer"), gi = Get("glGetIntegerv");
            // A library counts only if it exports all six functions; otherwise the next name is
            // tried and no pointer is set.
            if (gen == 0 || del == 0 || bind == 0 || store == 0 || bl == 0 || gi == 0) continue;
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bind;
            storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)store;
            blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)bl;
            getIntegerv = (delegate* unmanaged<uint, int*, void>)gi;
            available = true;
            break;
        }
        if (!available) Log.Warning("Multisampled off-screen pictures are not available here; post-processed frames are drawn without multisampling.");
        return available;
    }

    /// <summary>A multisampled frame buffer with colour and depth; 0 when it cannot be made.</summary>
    public static RenderTarget Create(int w, int h, int samples, bool halfFloat)
    {
        // A count of 0 or 1 means no multisampling, and is answered before any library is loaded.
        if (samples <= 1 || !Available()) return default;
        int most = 0;
        getIntegerv(MaxSamplesQuery, &most);
        // Asking for 8 samples where the driver allows 4 gives 4. If the query leaves 0 or 1, the
        // result is an empty target.
        samples = Math.Min(samples, most);
        if (samples <= 1) return default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint* rb = stackalloc uint[2];
        genRenderbuffers(2, rb);
        bindRenderbuffer(Renderbuffer, rb[0]);
        storageMultisample(Renderbuffer, samples, halfFloat ? Rgba16F : Rgba8, w, h);
        bindRenderbuffer(Renderbuffer, rb[1]);
        storageMultisample(Renderbuffer, samples, Depth24, w, h);
        bindRenderbuffer(Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, rb[0], FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, rb[1], FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        // An incomplete frame buffer cannot be drawn to, so both renderbuffers and the frame
        // buffer are deleted before the empty target is returned.
        if (!Rlgl.FramebufferComplete(fbo))
        {
            deleteRenderbuffers(2, rb);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        // The Raylib view of the target carries its size but no texture id, because a renderbuffer
        // cannot be sampled as a texture. Resolve has to run before the picture can be read by a
        // shader.
        return new RenderTarget
        {
            fbo = fbo, width = w, height = h, colorBuffer = rb[0], depthBuffer = rb[1],
            rl = new RenderTexture2D { Id = fbo, Texture = new Raylib_cs.Texture2D { Width = w, Height = h, Mipmaps = 1 } },
        };
    }

    /// <summary>Resolves the samples into a single-sample picture of the same size.</summary>
    public static void Resolve(in RenderTarget from, in RenderTarget to)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from.fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, to.fbo);
        // GL requires equal rectangle sizes when it resolves samples, so both targets must match.
        // Only colour is copied; the destination's depth is left alone.
        blit(0, 0, from.width, from.height, 0, 0, to.width, to.height, ColorBit, Nearest);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    public static void Release(ref RenderTarget t)
    {
        // After the context is gone only the struct is cleared. Clearing it also makes a second
        // Release of the same target harmless.
        if (t.fbo != 0 && GlContext.alive)
        {
            Rlgl.UnloadFramebuffer(t.fbo);
            // rlgl may delete the depth buffer with its frame buffer; deleting a name twice is harmless in GL
            uint* rb = stackalloc uint[2] { t.colorBuffer, t.depthBuffer };
            deleteRenderbuffers(2, rb);
        }
        t = default;
    }
}
