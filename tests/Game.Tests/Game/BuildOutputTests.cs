using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text;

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

    // The file name of the compiled image an assembly's code is in, when it is one of several compiled together
    // (its ReadyToRun header's owner section); null for an assembly that holds its own code or none.
    private static string? OwnerImage(string file)
    {
        const uint Signature = 0x00525452; // "RTR"
        const uint OwnerCompositeExecutable = 116;
        using var pe = new PEReader(File.OpenRead(file));
        if (pe.PEHeaders.CorHeader is not { ManagedNativeHeaderDirectory: { Size: > 0 } header }) return null;
        var reader = pe.GetSectionData(header.RelativeVirtualAddress).GetReader();
        if (reader.ReadUInt32() != Signature) return null;
        reader.ReadUInt16(); // major version
        reader.ReadUInt16(); // minor version
        reader.ReadUInt32(); // flags
        uint sections = reader.ReadUInt32();
        for (uint i = 0; i < sections; i++)
        {
            uint type = reader.ReadUInt32(), rva = reader.ReadUInt32(), size = reader.ReadUInt32();
            if (type != OwnerCompositeExecutable) continue;
            var name = pe.GetSectionData((int)rva).GetReader().ReadBytes((int)size);
            return Encoding.UTF8.GetString(name).TrimEnd('\0');
        }
        return null;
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
        // Its code is in the image beside it: an assembly whose image is missing stops the runtime at once.
        string? image = OwnerImage(file);
        Assert.Equal("FieldRun.r2r.dll", image);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, image)), $"{assembly} points to {image}, which is not beside it");
#endif
    }
}
