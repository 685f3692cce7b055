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
    private static readonly delegate* unmanaged<uint, void> GlClear = FindGlClear();

    public static void Clear(RlColor c)
    {
        if (GlClear == null) { Raylib.ClearBackground(c); return; }
        Raylib_cs.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        GlClear(ColorBit | DepthBit | StencilBit);
    }

    // The pointer raylib itself loaded where it is exported, else the system GL library's (glClear is in every one).
    private static delegate* unmanaged<uint, void> FindGlClear()
    {
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var rl) && NativeLibrary.TryGetExport(rl, "glad_glClear", out var slot)
                && *(nint*)slot != 0)
                return (delegate* unmanaged<uint, void>)*(nint*)slot;
            string gl = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(gl, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f)) return (delegate* unmanaged<uint, void>)f;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
        return null;
    }
}
