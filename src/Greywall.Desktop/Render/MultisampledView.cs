using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Greywall.Desktop.Render;

/// <summary>
/// A 4× multisampled colour and depth buffer the size of the window, for the 3D cameras. The window itself stays
/// single-sampled: the cameras draw here, one blit resolves the samples into the window, and the UI draws over
/// that at one sample. Under software GL this costs a fraction of a multisampled window, whose every clear, UI
/// blend and swap touches four samples a pixel.
/// </summary>
public sealed unsafe class MultisampledView : IDisposable
{
    public const int Samples = 4;
    const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    // rlgl's attachment kind for a renderbuffer.
    const FramebufferAttachTextureType AttachRenderbuffer = (FramebufferAttachTextureType)200;
    const uint GlRgba8 = 0x8058, GlDepth24 = 0x81A6, GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlSampleBuffers = 0x80A8;

    // GL entry points raylib's loader has already resolved; read from its exported pointer variables.
    readonly delegate* unmanaged<int, uint*, void> genRenderbuffers;
    readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    readonly delegate* unmanaged<uint, int, uint, int, int, void> storageMultisample;
    readonly delegate* unmanaged<uint, uint, void> bindFramebuffer;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;

    uint fbo, color, depth;
    int width, height;

    MultisampledView(nint gen, nint del, nint bindRb, nint storage, nint bindFb, nint blit)
    {
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bindRb;
        storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)storage;
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bindFb;
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
    }

    /// <summary>
    /// The view for the open window's GL context, or null with the reason when there can be none (the caller
    /// then draws straight into the window). Needs a current context.
    /// </summary>
    public static MultisampledView? TryCreate(out string? why)
    {
        why = "the GL driver has no multisampled buffers";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        nint Fn(string name) =>
            NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;
        nint gen = Fn("glGenRenderbuffers"), del = Fn("glDeleteRenderbuffers"), bindRb = Fn("glBindRenderbuffer"),
            storage = Fn("glRenderbufferStorageMultisample"), bindFb = Fn("glBindFramebuffer"), blit = Fn("glBlitFramebuffer"),
            getInt = Fn("glGetIntegerv");
        if (gen == 0 || del == 0 || bindRb == 0 || storage == 0 || bindFb == 0 || blit == 0 || getInt == 0) return null;
        // A window the driver multisamples by itself (a setting forced in its control panel) cannot take the
        // resolving blit; its own samples smooth the edges then.
        int sampleBuffers = 0;
        ((delegate* unmanaged<uint, int*, void>)getInt)(GlSampleBuffers, &sampleBuffers);
        if (sampleBuffers > 0) { why = "the window is multisampled by the driver already"; return null; }
        why = null;
        return new MultisampledView(gen, del, bindRb, storage, bindFb, blit);
    }

    /// <summary>
    /// Makes the buffers <paramref name="w"/> × <paramref name="h"/> (new ones after a resize); false when the
    /// driver refuses them.
    /// </summary>
    public bool Ensure(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (fbo != 0 && w == width && h == height) return true;
        Release();
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        color = Renderbuffer(GlRgba8, w, h);
        depth = Renderbuffer(GlDepth24, w, h);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, AttachRenderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, AttachRenderbuffer, 0);
        width = w; height = h;
        if (Rlgl.FramebufferComplete(fbo)) return true;
        Release();
        return false;
    }

    uint Renderbuffer(uint format, int w, int h)
    {
        uint id;
        genRenderbuffers(1, &id);
        bindRenderbuffer(GlRenderbuffer, id);
        storageMultisample(GlRenderbuffer, Samples, format, w, h);
        bindRenderbuffer(GlRenderbuffer, 0);
        return id;
    }

    /// <summary>Sends further drawing here (drawing into a render texture ends by binding the window again).</summary>
    public void Bind()
    {
        Rlgl.DrawRenderBatchActive();
        bindFramebuffer(GlFramebuffer, fbo);
    }

    /// <summary>Resolves the samples into the window and sends further drawing there.</summary>
    public void ResolveToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        bindFramebuffer(GlReadFramebuffer, fbo);
        bindFramebuffer(GlDrawFramebuffer, 0);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        bindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>Frees the buffers; the next <see cref="Ensure"/> makes new ones.</summary>
    public void Release()
    {
        if (fbo != 0)
        {
            bindFramebuffer(GlFramebuffer, 0);
            Rlgl.UnloadFramebuffer(fbo);
        }
        // The framebuffer's unload may already have deleted the depth buffer; deleting an unknown name is a no-op.
        uint* ids = stackalloc uint[2] { color, depth };
        if (color != 0 || depth != 0) deleteRenderbuffers(2, ids);
        fbo = color = depth = 0;
        width = height = 0;
    }

    public void Dispose() => Release();
}
