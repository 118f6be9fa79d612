using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimvale.Desktop.Rendering;

/// <summary>
/// Clears the frame with the stencil bit as well. raylib clears colour and depth only; on a depth-stencil buffer
/// that makes the driver keep every sample's stencil, and a software renderer then rewrites the depth buffer word
/// by word instead of filling it (about an eighth of its time at 1080 × 1920). Nothing draws with stencil.
/// </summary>
internal static unsafe class GlClear
{
    private const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;
    private static delegate* unmanaged<uint, void> s_clear;
    private static bool s_looked;

    /// <summary>True when glClear was found in the system's GL library (false: raylib's clear is used).</summary>
    public static bool Direct
    {
        get
        {
            Find();
            return s_clear != null;
        }
    }

    /// <summary>Clears depth and stencil, and the colour to <paramref name="color"/> when it is given.</summary>
    public static void Frame(Color? color)
    {
        Rlgl.DrawRenderBatchActive();
        if (color is Color c) Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Find();
        if (s_clear == null)
        {
            Rlgl.ClearScreenBuffers();
            return;
        }
        s_clear(DepthBufferBit | StencilBufferBit | (color != null ? ColorBufferBit : 0));
    }

    private static void Find()
    {
        if (s_looked) return;
        s_looked = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var clear))
            {
                s_clear = (delegate* unmanaged<uint, void>)clear;
                return;
            }
    }
}
