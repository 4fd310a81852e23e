using Quorindal.Engine;
using Quorindal.Engine.Window;
using Quorindal.KX1701.Launcher;

namespace Quorindal.LocalRun;

/// <summary>
/// The game client in its window: the device's folders are the run's, the first scene holds the launcher, and
/// between frames the window takes the typed commands (screenshots, clicks, quit).
/// </summary>
public static class ClientWindow
{
    /// <summary>The preference the client takes its language from: 1 is Chinese, anything else English.</summary>
    private const string LanguagePreference = "LanguageState";

    /// <summary>Why no window can open here, or null: on Linux a window needs a display.</summary>
    public static string? NoDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "there is no display to open the client's window on (DISPLAY is not set); run it on a desktop, or under xvfb-run"
            : null;

    public const string LogFileName = "client.log";

    /// <summary>Runs the client until it closes; a <paramref name="language"/> ("cn" or "en") is stored as the language preference first.</summary>
    public static void Run(LocalHome home, string? language, ConsoleCommands commands, Action<string> print)
    {
        Device.PersistentDataPath = home.Persistent;
        Device.StreamingAssetsPath = home.StreamingAssets;
        Device.ResourcesPath = home.Resources;
        Log.OpenFile(Path.Combine(home.Persistent, LogFileName), $"start of application version {LocalHome.PackagedVersion}, home {home.Root}");
        if (language != null) Prefs.SetInt(LanguagePreference, language == "cn" ? 1 : 0);
        var report = new LoadingScreenReport(print);
        using var window = new WindowHost("Quorindal");
        var launcher = new EngineObject("Launcher").AddComponent<GameLauncher>();
        launcher.bundleVersion = LocalHome.PackagedVersion;
        while (!window.ShouldClose)
        {
            var shots = new List<string>();
            while (commands.ForClient.TryDequeue(out var command))
            {
                switch (command)
                {
                    case ClientCommand.Quit:
                        return;
                    case ClientCommand.Shot s:
                        shots.Add(s.Path);
                        window.RequestScreenshot(s.Path);
                        break;
                    case ClientCommand.Click c:
                        window.Click(c.X, c.Y);
                        break;
                }
            }
            window.RunFrame();
            foreach (var shot in shots) print("local run: screenshot saved " + shot);
            report.Observe();
        }
    }
}
