using System.Runtime.Loader;
using Quorindal.Engine;

namespace ModuleFixture;

/// <summary>Entry points of the fixture module: each logs its edition and the load context it runs in.</summary>
public static class Entry
{
#if NEXT_EDITION
    private const string Edition = "next";
#else
    private const string Edition = "first";
#endif

    /// <summary>Names the core's object after a greeting made by the module's other assembly.</summary>
    public static void Start(string name, int times, EngineObject target)
    {
        target.Name = Greeting.For(name, times);
        Report("started " + target.Name);
    }

    /// <summary>Uses nothing of the other assembly.</summary>
    public static void Launch() => Report("launched");

    private static void Report(string what) =>
        Log.Info("fixture " + Edition + " " + what + " in " + AssemblyLoadContext.GetLoadContext(typeof(Entry).Assembly)!.Name);
}
