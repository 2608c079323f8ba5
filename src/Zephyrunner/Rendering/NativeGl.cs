using System.Runtime.InteropServices;

namespace Zephyrunner.Rendering;

/// <summary>
/// The few core OpenGL calls raylib does not expose the way the renderer needs them, taken from the
/// system's GL library (the one raylib's context uses).
/// </summary>
internal static unsafe class NativeGl
{
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int ColorBufferBit = 0x4000;

    private const int GlRenderer = 0x1F01;

    private static nint _clear = -1;
    private static nint _flush = -1;

    /// <summary>The OpenGL renderer's name, or null when GL cannot be asked.</summary>
    public static string? RendererName() =>
        TryGet("glGetString", out var getString) ? Marshal.PtrToStringUTF8(((delegate* unmanaged<int, nint>)getString)(GlRenderer)) : null;

    public static void Disable(int capability)
    {
        if (TryGet("glDisable", out var disable))
        {
            ((delegate* unmanaged<int, void>)disable)(capability);
        }
    }

    /// <summary>
    /// Clears the buffers <paramref name="mask"/> names, or colour and depth through raylib when GL cannot be
    /// reached. Depth is always cleared together with stencil: a depth-only clear of a depth-stencil buffer
    /// has to keep the stencil bits, which a software renderer does pixel by pixel at twice the cost.
    /// </summary>
    public static void Clear(int mask)
    {
        if (_clear == -1)
        {
            _clear = TryGet("glClear", out var clear) ? clear : 0;
        }

        if (_clear == 0)
        {
            Raylib_cs.Rlgl.ClearScreenBuffers();
            return;
        }

        if ((mask & DepthBufferBit) != 0)
        {
            mask |= StencilBufferBit;
        }

        ((delegate* unmanaged<int, void>)_clear)(mask);
    }

    /// <summary>
    /// Hands what has been drawn so far to the GL without waiting for it: a CPU rasteriser starts on it while
    /// this thread goes on issuing the rest.
    /// </summary>
    public static void Flush()
    {
        if (_flush == -1)
        {
            _flush = TryGet("glFlush", out var flush) ? flush : 0;
        }

        if (_flush != 0)
        {
            ((delegate* unmanaged<void>)_flush)();
        }
    }

    /// <summary>A core OpenGL 1.x entry point from the system's GL library.</summary>
    public static bool TryGet(string name, out nint address)
    {
        address = 0;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out address);
    }
}
