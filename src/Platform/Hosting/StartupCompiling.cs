namespace FieldRun.Platform;

/// <summary>
/// Short runs spend most of their start compiling: the runtime keeps a list of what the last run of the same
/// build and kind compiled, and compiles it again on spare cores while the main thread is busy loading.
/// </summary>
public static class StartupCompiling
{
    /// <summary>
    /// Starts replaying (and recording) the list for this kind of run ("window", "headless"); the list lives per
    /// build and user in the temporary folder, and lists of other builds go after a day. A folder that cannot be
    /// written only leaves the list unkept. Call it once, as early as the process can.
    /// </summary>
    public static void Begin(string kind)
    {
        try
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly()?.ManifestModule.ModuleVersionId ?? Guid.Empty;
            var core = typeof(StartupCompiling).Assembly.ManifestModule.ModuleVersionId;
            string dir = Path.Combine(Path.GetTempPath(), "fieldrun-jit-" + Environment.UserName);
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
