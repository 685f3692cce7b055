using System.Reflection;
using System.Runtime.CompilerServices;

namespace FieldRun.Game.Flow;

/// <summary>
/// A short run's play pays the runtime for every method's first call (finding its ahead-compiled code, loading the
/// types it names) on the main thread, between the level's first frame and the results. This has a worker do that
/// ahead for the game's own methods while the engine starts and the level is built. It only prepares code: no static
/// constructor runs (preparing a method does not run its type's), nothing is called, no object of the game's is
/// touched, so the play computes exactly what it would without it.
/// </summary>
internal static class PlayWarmUp
{
    // The game's parts a level's play and its results reach, in about the order they are first called; the engine's
    // whole assembly goes after them. The menus, the window and the rest are not a level run's.
    private static readonly string[] PlayNamespaces =
    [
        "FieldRun.Game.Vehicle", "FieldRun.Game.Controls", "FieldRun.Game.Cameras", "FieldRun.Game.Autoplay",
        "FieldRun.Game.LevelPlay", "FieldRun.Game.Results", "FieldRun.Game.Scenes", "FieldRun.Game.Flow",
    ];

    /// <summary>Starts the worker over the game's and the engine's assemblies; it ends on its own.</summary>
    public static Thread Start()
    {
        var worker = new Thread(() => Prepare([typeof(PlayWarmUp).Assembly, typeof(FieldRun.Platform.Engine).Assembly]))
        {
            IsBackground = true, // a run that ends first does not wait for it
            Name = "play warm-up",
        };
        worker.Start();
        return worker;
    }

    /// <summary>Prepares every plain method of the play's types in these assemblies; returns how many were prepared.</summary>
    public static int Prepare(IReadOnlyList<Assembly> assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.OfType<Type>()); }
        }
        int prepared = 0;
        foreach (var type in types.OrderBy(Rank))
        {
            if (Rank(type) < 0 || type.ContainsGenericParameters) continue;
            const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
                | BindingFlags.Public | BindingFlags.NonPublic;
            MethodBase[] methods;
            try { methods = [.. type.GetMethods(declared), .. type.GetConstructors(declared)]; }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { continue; }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic) continue;
                if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                }
                // A method whose types are not there (a library this run never loads) is left to its first call.
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException
                    or ArgumentException or InvalidOperationException or NotSupportedException or MissingMethodException) { }
            }
        }
        return prepared;
    }

    // Where a type comes in the worker's order; below zero for a type it leaves alone.
    private static int Rank(Type type)
    {
        if (type.Assembly != typeof(PlayWarmUp).Assembly) return PlayNamespaces.Length;
        string ns = type.Namespace ?? "";
        for (int i = 0; i < PlayNamespaces.Length; i++)
            if (ns == PlayNamespaces[i]) return i;
        return -1;
    }
}
