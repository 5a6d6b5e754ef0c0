using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Raylib;

/// <summary>
/// A 4x multisampled colour and depth target the 3D view is drawn into and then resolved onto the window. Some
/// drivers hand out a multisampled window that draws hard edges all the same; an own target smooths them anyway.
/// Needs GL entry points raylib does not wrap; where they cannot be found it is unavailable and the window's own
/// samples (if any) are all there is.
/// </summary>
public sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GlRenderbuffer = 0x8D41;
    private const int GlRgba8 = 0x8058;
    private const int GlDepthComponent24 = 0x81A6;
    private const int GlMaxSamples = 0x8D57;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _storageMultisample;
    private uint _fbo, _color, _depth;
    private int _width, _height;
    private bool _failed;

    private MultisampleTarget(nint gen, nint delete, nint bind, nint storage)
    {
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delete;
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        _storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)storage;
    }

    public int Samples { get; private set; }

    /// <summary>Whether the calls can be reached at all; asked before the window exists, to choose how to smooth.</summary>
    public static bool Reachable()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        foreach (string name in Entries)
        {
            if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out _)) return false;
        }
        return true;
    }

    private static readonly string[] Entries = ["glGenRenderbuffers", "glDeleteRenderbuffers", "glBindRenderbuffer", "glRenderbufferStorageMultisample", "glGetIntegerv"];

    /// <summary>A target with up to <paramref name="samples"/> samples, or null where the driver's calls cannot be reached.</summary>
    public static MultisampleTarget? TryCreate(int samples)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
        nint Entry(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        nint gen = Entry("glGenRenderbuffers"), del = Entry("glDeleteRenderbuffers"), bind = Entry("glBindRenderbuffer");
        nint storage = Entry("glRenderbufferStorageMultisample"), getIntegerv = Entry("glGetIntegerv");
        if (gen == 0 || del == 0 || bind == 0 || storage == 0 || getIntegerv == 0) return null;
        int max = 0;
        ((delegate* unmanaged<int, int*, void>)getIntegerv)(GlMaxSamples, &max);
        if (max < 2) return null;
        return new MultisampleTarget(gen, del, bind, storage) { Samples = Math.Min(samples, max) };
    }

    /// <summary>Points drawing at the target (made or resized to the frame); false leaves drawing on the window.</summary>
    public bool Begin(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        if (width != _width || height != _height)
        {
            Release();
            if (!Make(width, height))
            {
                _failed = true;
                Release();
                EngineLog.Warning("The multisampled view target could not be made; edges are drawn without smoothing.");
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        return true;
    }

    /// <summary>Resolves what was drawn onto the window and points drawing back at it.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    private bool Make(int width, int height)
    {
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        uint color, depth;
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        _color = color;
        _depth = depth;
        _bindRenderbuffer(GlRenderbuffer, _color);
        _storageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        _bindRenderbuffer(GlRenderbuffer, _depth);
        _storageMultisample(GlRenderbuffer, Samples, GlDepthComponent24, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        _width = width;
        _height = height;
        return complete;
    }

    private void Release()
    {
        // raylib deletes a framebuffer's depth attachment with it; the colour buffer is ours to delete.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        uint color = _color;
        if (color != 0) _deleteRenderbuffers(1, &color);
        _fbo = _color = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
