namespace FieldRun.Platform;

/// <summary>
/// Short runs spend most of their start compiling: the runtime keeps a list of what the last run of the same
/// build and kind compiled, and compiles it again on spare cores while the main thread is busy loading.
/// </summary>
public static class StartupCompiling
{
    /// <summary>
    /// Starts replaying (and recording) the list for this kind of run ("window", "headless"); the list lives per
    /// build in the game's own data folder (private to the player and locked to this copy: a shared temporary
    /// folder would let another user plant the file the runtime writes), and lists of other builds go after a day.
    /// A folder that cannot be written keeps no list. Call it once, as soon as the data folder is held.
    /// </summary>
    public static void Begin(string kind, DataFolder folder)
    {
        if (!folder.Writable) return;
        try
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly()?.ManifestModule.ModuleVersionId ?? Guid.Empty;
            var core = typeof(StartupCompiling).Assembly.ManifestModule.ModuleVersionId;
            string dir = Path.Combine(folder.Path, "jit");
            string name = $"{kind}-{entry:N}-{core:N}.jit";
            Directory.CreateDirectory(dir);
            foreach (var old in Directory.EnumerateFiles(dir, "*.jit"))
                if (Path.GetFileName(old) != name && File.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddDays(-1)) File.Delete(old);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
