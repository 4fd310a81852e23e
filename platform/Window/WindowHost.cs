using Raylib_cs;

namespace Quorindal.Engine.Window;

/// <summary>
/// Runs the frame loop in a native portrait window at 60 frames a second and draws the scene's drawables,
/// scaled from the 750 x 1334 design resolution to fit the screen; mouse clicks go to the clickable drawables.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int DesignWidth = 750;
    public const int DesignHeight = 1334;

    /// <summary>The share of the monitor that the window takes at most, leaving room for a title bar and a task bar.</summary>
    private const double MonitorShare = 0.85;

    private readonly RaylibCanvas _canvas;
    private readonly List<string> _screenshotPaths = new();

    public WindowHost(string title, int? windowHeight = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(DesignWidth / 2, DesignHeight / 2, title);
        var monitor = Raylib.GetCurrentMonitor();
        var screen = (Width: Raylib.GetMonitorWidth(monitor), Height: Raylib.GetMonitorHeight(monitor));
        var known = screen.Width > 0 && screen.Height > 0;
        var height = windowHeight ?? (known ? FitHeight(screen.Width, screen.Height) : DesignHeight / 2);
        var width = (int)Math.Round(height * (double)DesignWidth / DesignHeight);
        Raylib.SetWindowSize(width, height);
        // Without a window manager nobody else places the window, and where it opened suits only its first size.
        if (known)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (screen.Width - width) / 2, (int)origin.Y + (screen.Height - height) / 2);
        }
        Raylib.SetTargetFPS(60);
        _canvas = new RaylibCanvas((float)height / DesignHeight);
        Device.UiContentScale = _canvas.Scale;
        FrameLoop.Install(new StopwatchClock());
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Saves a PNG of the window after the next frame is drawn; each path asked for gets its file.</summary>
    public void RequestScreenshot(string path) => _screenshotPaths.Add(path);

    /// <summary>Runs frames until the window is closed.</summary>
    public void Run()
    {
        while (!ShouldClose) RunFrame();
    }

    /// <summary>One frame: the engine step, then drawing.</summary>
    public void RunFrame()
    {
        PostClick();
        FrameLoop.Step(Raylib.GetFrameTime());
        _canvas.FreeReleased();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        foreach (var drawable in Drawables.InOrder())
        {
            try { drawable.Draw(_canvas); }
            catch (Exception e) { Log.Exception(e); }
        }
        Raylib.EndDrawing();
        if (_screenshotPaths.Count > 0) SaveScreenshots();
    }

    public void Dispose()
    {
        FrameLoop.Uninstall();
        _canvas.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>A click at design coordinates becomes work of the frame loop, so the drawables take it on the main thread.</summary>
    public void Click(float x, float y) => FrameLoop.Context.Post(_ => Drawables.Click(x, y), null);

    /// <summary>A left-button click of the mouse.</summary>
    private void PostClick()
    {
        if (!Raylib.IsMouseButtonReleased(MouseButton.Left)) return;
        var position = Raylib.GetMousePosition() / _canvas.Scale;
        Click(position.X, position.Y);
    }

    private void SaveScreenshots()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshotPaths.Select(Path.GetFullPath))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!Raylib.ExportImage(image, path)) Log.Error("screenshot: could not write " + path);
            }
        }
        finally
        {
            _screenshotPaths.Clear();
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The tallest height of the design's shape that fits the monitor's share in both directions.</summary>
    private static int FitHeight(int screenWidth, int screenHeight) =>
        (int)Math.Min(screenHeight * MonitorShare, screenWidth * MonitorShare * DesignHeight / DesignWidth);
}
