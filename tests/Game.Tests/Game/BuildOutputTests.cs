using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace FieldRun.Tests.Game;

/// <summary>What the build put beside the tests is what ships: compiled ahead in Release, plain IL in Debug.</summary>
public class BuildOutputTests
{
    // The platforms the SDK has an ahead-of-time compiler package for (Directory.Build.targets lists the same).
    private static readonly string[] AheadHosts =
        ["linux-x64", "linux-arm64", "linux-musl-x64", "linux-musl-arm64", "osx-x64", "osx-arm64", "win-x64", "win-arm64", "win-x86"];

    private static bool HasNativeCode(string file)
    {
        using var pe = new PEReader(File.OpenRead(file));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    [Theory]
    [InlineData("FieldRun.dll")]
    [InlineData("FieldRun.Platform.dll")]
    [InlineData("FieldRun.Platform.Raylib.dll")]
    [InlineData("Jitter2.dll")]
    [InlineData("Raylib-cs.dll")]
    public void Release_output_carries_native_code_and_Debug_stays_IL(string assembly)
    {
        string file = Path.Combine(AppContext.BaseDirectory, assembly);
#if DEBUG
        Assert.False(HasNativeCode(file), $"{assembly} of a Debug build holds ahead-compiled code");
#else
        if (!AheadHosts.Contains(RuntimeInformation.RuntimeIdentifier)) return; // no compiler for this platform: IL is right
        Assert.True(HasNativeCode(file), $"{assembly} of the Release build is plain IL: the start-up would wait for the JIT");
#endif
    }
}
