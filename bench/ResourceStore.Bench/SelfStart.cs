using System.Diagnostics;

namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>How to start this program again as a child process.</summary>
internal static class SelfStart
{
    public static ProcessStartInfo Info()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(SelfStart).Assembly.Location);
        return start;
    }
}
