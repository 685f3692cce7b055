using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>Builds tiny scenes from a lambda, so each engine rule is checked on the smallest fixture.</summary>
public static class Fixture
{
    public static HeadlessHost Host(params (string name, Action<Scene> build)[] scenes)
    {
        var b = new BuildList();
        foreach (var (name, build) in scenes) b.Add(name, build);
        return new HeadlessHost(b);
    }

    public static HeadlessHost Started(Action<Scene> build, string name = "Test")
    {
        var h = Host((name, build));
        h.Start(name);
        return h;
    }
}
