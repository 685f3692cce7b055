using System.Runtime.InteropServices;
using RlColor = Raylib_cs.Color;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Clears colour, depth and stencil in one go. raylib's own clear leaves the stencil alone, which makes a software
/// rasteriser (Mesa's llvmpipe) read and mask every depth sample to keep it: a third of a bare frame's work at 4×
/// MSAA. Clearing all three lets it just write them.
/// </summary>
internal static unsafe class ScreenClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static readonly nint* RaylibSlot = RaylibGlSlot.Find("glClear");
    // Else the system GL library's own, which the handle taken here keeps loaded.
    private static readonly delegate* unmanaged<uint, void> SystemClear = RaylibSlot == null ? FindSystemClear() : null;

    public static void Clear(RlColor c)
    {
        var clear = RaylibSlot != null ? (delegate* unmanaged<uint, void>)*RaylibSlot : SystemClear;
        if (clear == null) { Raylib.ClearBackground(c); return; }
        Raylib_cs.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(ColorBit | DepthBit | StencilBit);
    }

    // glClear is in every system's GL library.
    private static delegate* unmanaged<uint, void> FindSystemClear()
    {
        string gl = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        try { return NativeLibrary.TryLoad(gl, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f) ? (delegate* unmanaged<uint, void>)f : null; }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return null; }
    }
}
