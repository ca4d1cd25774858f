using Raylib_cs;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// Runs an engine in a native, resizable window: real input in, the scene drawn out, at 60 frames
/// per second, until the window is closed, the engine quits, or the options' frame or time limit.
/// </summary>
public static class DesktopWindow
{
    /// <summary>
    /// Whether a window can be opened here at all: a display to talk to. On Linux with X11 the
    /// display named by DISPLAY is opened once and closed again, since the window library crashes
    /// on one that does not exist.
    /// </summary>
    public static bool displayAvailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return true;
            string? x = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(x)) return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            try
            {
                IntPtr display = X11.XOpenDisplay(x);
                if (display == IntPtr.Zero) return false;
                X11.XCloseDisplay(display);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return true; // no X library to ask: let the window library try
            }
        }
    }


    /// <param name="buildScene">Builds the scene once the window exists, so that its first frame sees the real screen size.</param>
    /// <param name="wrapInput">Lets a caller put an automatic driver between the real input and the engine.</param>
    public static void run(GameEngine engine, WindowOptions options, Action<GameEngine> buildScene, Func<IInputSource, IInputSource>? wrapInput = null)
    {
        if (!displayAvailable) throw new InvalidOperationException("no display to open a window on (DISPLAY is not set); run under Xvfb or use --headless");
        // errors only: the library warns for every glyph drawn taller than its em, which a name in another script is full of
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        (int width, int height) = options.initialSize;
        Raylib.InitWindow(width, height, options.title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetTargetFPS(0); // the engine's pacer holds the frame rate
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the engine's to handle: a scene may ask before closing
        if (options.position is { } at) Raylib.SetWindowPosition(at.x, at.y);
        if (options.fullscreen)
        {
            // the whole screen without a frame: the same on any window manager, and quick to leave
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowPosition(0, 0);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }

        var fonts = new FontCache(options.assetsFolder);
        var vibration = new DesktopVibration(() => engine.time.realTimeSinceStart);
        using var input = new DesktopInput();
        var painter = new ScenePainter(fonts, vibration, input, options.assetsFolder);
        engine.vibration = vibration;
        using DesktopSound? sound = options.mute ? null : new DesktopSound(options.assetsFolder);
        if (sound != null) engine.sound = sound;
        engine.inputSource = wrapInput?.Invoke(input) ?? input;
        engine.renderer = e => painter.draw(e);
        try
        {
            syncScreen(engine);
            buildScene(engine);
            double start = engine.time.realTimeSinceStart;
            long frames = 0;
            var pacer = new FramePacer();
            while (!Raylib.WindowShouldClose() && !engine.quitRequested)
            {
                pacer.waitForNextFrame(engine);
                syncScreen(engine);
                engine.runFrame();
                frames++;
                if (options.frames is { } f && frames >= f) break;
                if (options.seconds is { } s && engine.time.realTimeSinceStart - start >= s) break;
            }
            if (options.screenshotFile != null) painter.draw(engine, options.screenshotFile);
        }
        finally
        {
            engine.runQuitHooks();
            engine.renderer = null;
            painter.unload();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void syncScreen(GameEngine engine)
    {
        engine.screen.width = Math.Max(1, Raylib.GetScreenWidth());
        engine.screen.height = Math.Max(1, Raylib.GetScreenHeight());
    }
}

/// <summary>The size of the screen windows open on, where the display can tell it.</summary>
public static class ScreenSize
{
    /// <summary>Width and height in pixels of the default screen of DISPLAY (X11), or null.</summary>
    public static (int width, int height)? query()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = X11.XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            int screen = X11.XDefaultScreen(display);
            var size = (X11.XDisplayWidth(display, screen), X11.XDisplayHeight(display, screen));
            X11.XCloseDisplay(display);
            return size;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

}
