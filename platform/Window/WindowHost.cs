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

    private readonly RaylibCanvas _canvas;
    private string? _screenshotPath;

    public WindowHost(string title, int? windowHeight = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(DesignWidth / 2, DesignHeight / 2, title);
        var height = windowHeight ?? FitHeight();
        var width = (int)Math.Round(height * (double)DesignWidth / DesignHeight);
        Raylib.SetWindowSize(width, height);
        Raylib.SetTargetFPS(60);
        _canvas = new RaylibCanvas((float)height / DesignHeight);
        Device.UiContentScale = _canvas.Scale;
        FrameLoop.Install(new StopwatchClock());
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Saves a PNG of the window after the next frame is drawn.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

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
        if (_screenshotPath != null) SaveScreenshot();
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

    private void SaveScreenshot()
    {
        var path = Path.GetFullPath(_screenshotPath!);
        _screenshotPath = null;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) Log.Error("screenshot: could not write " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int FitHeight()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = Raylib.GetMonitorHeight(monitor);
        return screen > 0 ? (int)(screen * 0.85) : DesignHeight / 2;
    }
}
