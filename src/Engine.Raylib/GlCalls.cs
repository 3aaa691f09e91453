// The few OpenGL entry points rlgl does not wrap: 32-bit indexed drawing, the stencil test, depth-only and
// stencil clears, the depth function, reading the front buffer and depth-stencil attachments for render
// textures. Resolved from the system GL library (or through its get-proc-address call) once the window's
// context exists; every call is made on the window's thread with that context current.
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>OpenGL functions used next to raylib's rlgl layer.</summary>
internal static unsafe class GlCalls
{
    public const int Triangles = 0x0004, UnsignedInt = 0x1405;
    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400, ColorBufferBit = 0x4000;
    public const int Blend = 0x0BE2, StencilTest = 0x0B90, Lequal = 0x0203, Always = 0x0207, Equal = 0x0202, NotEqual = 0x0205;
    public const int Keep = 0x1E00, Replace = 0x1E01;
    public const int Front = 0x0404, Back = 0x0405, Rgba = 0x1908, UnsignedByte = 0x1401;
    public const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;
    public const int PackAlignment = 0x0D05;

    private static delegate* unmanaged<int, int, int, void*, void> drawElements;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<int, void> enable, disable, clear, depthFunc, readBuffer;
    private static delegate* unmanaged<int, int, uint, void> stencilFunc;
    private static delegate* unmanaged<int, int, int, void> stencilOp;
    private static delegate* unmanaged<uint, void> stencilMask;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;
    private static delegate* unmanaged<int, int, void> pixelStore;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, void> renderbufferStorage;
    private static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private static delegate* unmanaged<int, uint, void> bindBuffer;
    private static delegate* unmanaged<int, nint, void*, int, void> bufferData;
    private static delegate* unmanaged<int, nint, nint, void*, void> bufferSubData;

    /// <summary>True once the entry points are resolved.</summary>
    public static bool Loaded { get; private set; }

    /// <summary>Resolves the entry points from the system GL library; false with a reason when it cannot.</summary>
    public static bool Load(out string error)
    {
        error = "";
        if (Loaded) return true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        nint lib = 0;
        foreach (var n in names) if (NativeLibrary.TryLoad(n, out lib)) break;
        if (lib == 0) { error = "the system OpenGL library cannot be loaded"; return false; }
        // Entry points past OpenGL 1.1 are not exported by every system library (Windows): ask the context then.
        delegate* unmanaged<byte*, nint> getProc = null;
        if (NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wgl)) getProc = (delegate* unmanaged<byte*, nint>)wgl;
        else if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx)) getProc = (delegate* unmanaged<byte*, nint>)glx;
        nint F(string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var p)) return p;
            if (getProc != null)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* n = bytes) p = getProc(n);
                if (p != 0 && p != 1 && p != 2 && p != 3 && p != -1) return p;
            }
            throw new EntryPointNotFoundException(name);
        }
        try
        {
            drawElements = (delegate* unmanaged<int, int, int, void*, void>)F("glDrawElements");
            flush = (delegate* unmanaged<void>)F("glFlush");
            enable = (delegate* unmanaged<int, void>)F("glEnable");
            disable = (delegate* unmanaged<int, void>)F("glDisable");
            clear = (delegate* unmanaged<int, void>)F("glClear");
            depthFunc = (delegate* unmanaged<int, void>)F("glDepthFunc");
            readBuffer = (delegate* unmanaged<int, void>)F("glReadBuffer");
            stencilFunc = (delegate* unmanaged<int, int, uint, void>)F("glStencilFunc");
            stencilOp = (delegate* unmanaged<int, int, int, void>)F("glStencilOp");
            stencilMask = (delegate* unmanaged<uint, void>)F("glStencilMask");
            readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)F("glReadPixels");
            pixelStore = (delegate* unmanaged<int, int, void>)F("glPixelStorei");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers");
            bindRenderbuffer = (delegate* unmanaged<int, uint, void>)F("glBindRenderbuffer");
            renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)F("glRenderbufferStorage");
            framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)F("glFramebufferRenderbuffer");
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)F("glBindFramebuffer");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)F("glBlitFramebuffer");
            bindBuffer = (delegate* unmanaged<int, uint, void>)F("glBindBuffer");
            bufferData = (delegate* unmanaged<int, nint, void*, int, void>)F("glBufferData");
            bufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)F("glBufferSubData");
        }
        catch (EntryPointNotFoundException e)
        {
            error = $"the OpenGL library lacks {e.Message}";
            return false;
        }
        Loaded = true;
        return true;
    }

    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0;

    /// <summary>Gives a buffer new, empty storage of a size (the old storage lives on while draws still read it).</summary>
    public static void AllocateBuffer(int target, uint buffer, int bytes)
    {
        bindBuffer(target, buffer);
        bufferData(target, bytes, null, StreamDraw);
    }

    /// <summary>Binds a buffer to a target (an element buffer becomes the bound vertex array's).</summary>
    public static void BindBuffer(int target, uint buffer) => bindBuffer(target, buffer);

    /// <summary>Writes data into a buffer at a byte offset.</summary>
    public static void BufferSubData(int target, uint buffer, int offset, void* data, int bytes)
    {
        bindBuffer(target, buffer);
        bufferSubData(target, offset, bytes, data);
    }

    public static void DrawTriangles32(int count, int firstIndex) => drawElements(Triangles, count, UnsignedInt, (void*)(firstIndex * 4L));
    /// <summary>Hands the queued commands to the driver to run without waiting for them.</summary>
    public static void Flush() => flush();
    public static void Enable(int cap) => enable(cap);
    public static void Disable(int cap) => disable(cap);
    public static void Clear(int bits) => clear(bits);
    public static void DepthFunc(int func) => depthFunc(func);
    public static void StencilFunc(int func, int reference, uint mask) => stencilFunc(func, reference, mask);
    public static void StencilOp(int fail, int depthFail, int pass) => stencilOp(fail, depthFail, pass);
    public static void StencilMask(uint mask) => stencilMask(mask);

    /// <summary>Reads RGBA pixels (rows from the bottom) of the bound read framebuffer's front or back buffer.</summary>
    public static void ReadPixels(int buffer, int width, int height, byte* into)
    {
        readBuffer(buffer);
        pixelStore(PackAlignment, 1);
        readPixels(0, 0, width, height, Rgba, UnsignedByte, into);
        readBuffer(Back);
    }

    /// <summary>Copies the colour of one framebuffer (0: the window) into another of the same size.</summary>
    public static void CopyColor(uint from, uint to, int width, int height)
    {
        bindFramebuffer(0x8CA8, from);
        bindFramebuffer(0x8CA9, to);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, 0x2600);
        bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Gives a framebuffer a depth-and-stencil renderbuffer; returns its id.</summary>
    public static uint AttachDepthStencil(uint framebuffer, int width, int height)
    {
        uint rb;
        genRenderbuffers(1, &rb);
        bindRenderbuffer(Renderbuffer, rb);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, framebuffer);
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        bindFramebuffer(Framebuffer, 0);
        return rb;
    }
}
