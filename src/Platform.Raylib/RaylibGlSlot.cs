using System.Runtime.InteropServices;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Where raylib keeps a GL function it loaded for the open window (its "glad_gl…" pointers). Callers read the slot at
/// each call, not once: closing a window can unload the GL library and the next window load it elsewhere.
/// </summary>
internal static unsafe class RaylibGlSlot
{
    /// <summary>The slot of raylib's pointer to the GL function <paramref name="glName"/> (e.g. "glClear"), or null
    /// when raylib's library or the export is not there.</summary>
    public static nint* Find(string glName)
    {
        try
        {
            return NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var rl) && NativeLibrary.TryGetExport(rl, "glad_" + glName, out var slot)
                ? (nint*)slot : null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return null; }
    }
}
