using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib;

/// <summary>
/// Runs a runtime in a desktop window: one frame per display refresh, the portrait picture letterboxed into
/// whatever shape the window has, mouse and keys fed to the game in reference-canvas coordinates.
/// Esc is the game's back key and never closes the window; the close button asks <see cref="CloseRequested"/>.
/// F11 toggles full screen. The windowing library keeps one window per process, so only one host can be open.
/// </summary>
public sealed unsafe class RaylibHost : IDisposable
{
    private static int windowsOpen;

    private readonly Stopwatch clock = new();
    private double lastTime;
    private DesktopInput? desktopInput;
    private bool disposed;
    private string? lastRenderError;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> with a clear message when there is no
    /// display or another host already holds the window.</summary>
    public RaylibHost(Runtime runtime, HostOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new HostOptions();
        runtime.Scenes.StepBudgetMilliseconds = Options.EffectiveLoadStepMilliseconds;
        if (!DisplayCheck.IsAvailable(out var reason, out var screen)) throw new InvalidOperationException(reason);
        if (Interlocked.CompareExchange(ref windowsOpen, 1, 0) != 0)
            throw new InvalidOperationException("A window is already open in this process; dispose its RaylibHost before opening another.");

        GraphicsLibraries.HoldLoaded();
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (Options.VSync) flags |= ConfigFlags.VSyncHint;
            if (Options.Antialias) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            // the window as the player left it last time, unless the command line says otherwise
            var saved = Options.StateFile != null ? WindowState.Load(Options.StateFile) : null;
            if (saved != null && screen is { } sc) saved = saved.FitTo(sc.Width, sc.Height);
            var title = saved?.Title ?? Options.Title;
            var (width, height) = saved != null && !Options.SizeGiven ? (saved.Width, saved.Height) : FitToScreen(Options.Width, Options.Height, screen);
            RL.InitWindow(width, height, title);
            if (!RL.IsWindowReady())
            {
                // a display server that has just closed another window now and then refuses the next one for a
                // moment; one more try after a pause tells that apart from a machine that cannot draw at all
                Log.Warning("The window did not open; trying once more");
                RL.CloseWindow();
                Thread.Sleep(250);
                RL.InitWindow(width, height, title);
            }
            if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 device?); see the log above.");
            RL.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
            // painted off the window's thread; the title bar gets it a frame or two after the window opens
            icon = Task.Run(AppIcon.PaintWindowSizes);
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(0);
            if (saved != null) RL.SetWindowPosition(saved.X, saved.Y);
            if (Options.FullscreenGiven ? Options.Fullscreen : saved?.Fullscreen ?? Options.Fullscreen) ToggleFullscreen();
            windowState = new WindowState(title, width, height, saved?.X ?? (int)RL.GetWindowPosition().X, saved?.Y ?? (int)RL.GetWindowPosition().Y, IsFullscreen);
            savedState = windowState;
            if (Options.Splash)
            {
                StartupSplash.Present();
                StartupMarks.Mark(StartupMarks.FirstFrame);
            }
            desktopInput = new DesktopInput();

            Renderer = new WindowRenderer();
            Renderer.Context.DefaultFont = RegisterDefaultFont(runtime);
        }
        catch
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            Interlocked.Exchange(ref windowsOpen, 0);
            throw;
        }
        clock.Start();
    }

    public Runtime Runtime { get; private set; }

    /// <summary>Raised at the start of every frame, inside the frame: what it throws is the frame's failure.</summary>
    public event Action<long>? FrameStarting;

    /// <summary>Takes an error that escaped the game's frame (the engine's own, not a component's, which the game
    /// logs and survives). Unset, the error is logged and the next frame runs.</summary>
    public Action<Exception>? FrameFailed { get; set; }

    /// <summary>Runs <paramref name="next"/> in this window from the next frame on (a message after the game stopped);
    /// the runtime shown before is left as it is.</summary>
    public void ShowRuntime(Runtime next)
    {
        Runtime = next;
        Renderer.Context.DefaultFont = RegisterDefaultFont(next);
        QuitRequested = false;
    }
    public HostOptions Options { get; }
    public WindowRenderer Renderer { get; }
    public RaylibDrawContext DrawContext => Renderer.Context;

    /// <summary>Asked when the player closes the window; return false to keep it open (say, to ask first). Quits when unset.</summary>
    public Func<bool>? CloseRequested { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Frames run by this host.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The size of the window's drawing surface in pixels.</summary>
    public (int Width, int Height) RenderSize => (RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <summary>Where the game picture sits in the window, in window pixels.</summary>
    public PixelRect Picture => Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());

    public bool IsFullscreen => RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    public void ToggleFullscreen()
    {
        if (Options.BorderlessFullscreen) RL.ToggleBorderlessWindowed();
        else RL.ToggleFullscreen();
    }

    public void Minimize() => RL.MinimizeWindow();

    public void SetWindowSize(int width, int height) => RL.SetWindowSize(Math.Max(width, HostOptions.MinWidth), Math.Max(height, HostOptions.MinHeight));

    /// <summary>Runs frames until the game quits or the window is closed; with a screenshot requested, saves it after
    /// the requested number of frames and returns. Returns the process exit code.</summary>
    public int Run()
    {
        string? shotPath = Options.ScreenshotPath;
        int shotFrame = Math.Max(1, Options.ScreenshotFrames);
        // a screenshot run is a tool's: it has no one to hold frames back for
        var pacer = shotPath == null ? new FramePacer(Options.VSync, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor())) : null;
        for (int frame = 1; !QuitRequested; frame++)
        {
            bool shot = shotPath != null && frame >= shotFrame;
            var image = RunFrame(NextFrameSeconds(), shot);
            if (shot)
            {
                try
                {
                    image!.SavePng(shotPath!);
                    Log.Info($"Saved the window picture after {frame} frames to {Path.GetFullPath(shotPath!)}");
                    return 0;
                }
                catch (Exception e)
                {
                    Log.Error($"Could not save the screenshot '{shotPath}': {e.Message}");
                    return 1;
                }
            }
            pacer?.EndFrame(RL.IsWindowMinimized());
        }
        return 0;
    }

    /// <summary>Runs one frame: input, the game, drawing. Uses <paramref name="seconds"/> of real time, or the
    /// fixed frame time of the options, or the time measured since the last frame.</summary>
    public void Step(double? seconds = null) => RunFrame(seconds ?? NextFrameSeconds(), false);

    public void Frames(int count, double? seconds = null)
    {
        for (int i = 0; i < count && !QuitRequested; i++) Step(seconds);
    }

    /// <summary>Draws the game as it is now (without advancing it) and returns the picture the window shows,
    /// bars included.</summary>
    public FrameImage CaptureFrame()
    {
        RL.BeginDrawing();
        Draw();
        var image = ReadPixels();
        desktopInput?.BeforePoll();
        RL.EndDrawing();
        return image;
    }

    /// <summary>Draws the picture shown while the game starts (see <see cref="HostOptions.Splash"/>) and returns it, bars included.</summary>
    public FrameImage CaptureSplash()
    {
        RL.BeginDrawing();
        StartupSplash.Draw();
        var image = ReadPixels();
        RL.EndDrawing();
        return image;
    }

    /// <summary>The window size asked for, shrunk to fit the screen (keeping its shape) when it would not; a
    /// window larger than the screen fails in the display server or takes memory for pixels no one sees.</summary>
    private static (int Width, int Height) FitToScreen(int width, int height, (int Width, int Height)? screen)
    {
        if (screen is not { } s) return (width, height);
        var (w, h) = HostOptions.FitInside(width, height, s.Width, s.Height);
        if ((w, h) != (width, height))
            Log.Warning($"The window size {width}x{height} does not fit the {s.Width}x{s.Height} screen; opening it at {w}x{h}");
        return (w, h);
    }

    private double NextFrameSeconds()
    {
        if (Options.EffectiveFixedFrameSeconds is double fixedSeconds) return fixedSeconds;
        double now = clock.Elapsed.TotalSeconds;
        double dt = FrameCount == 0 ? 1.0 / 60.0 : now - lastTime;
        lastTime = now;
        return dt;
    }

    // ---- away and back, and the window's state between runs ------------------------------------

    /// <summary>Says whether the window is away (minimised or without the focus); the window library's own state by
    /// default. Tests set it: a virtual screen has no window manager to minimise or unfocus a window.</summary>
    public Func<bool>? AwayProbe { get; set; }

    private WindowState? windowState, savedState;
    private double stateChangedAt = -1;

    /// <summary>The window as it is now: title, windowed size and place, full screen.</summary>
    public WindowState? State => windowState;

    private void WatchWindow()
    {
        if (Options.PauseWhenAway && Options.ScreenshotPath == null)
        {
            bool away = AwayProbe?.Invoke() ?? (RL.IsWindowMinimized() || !RL.IsWindowFocused());
            AwayPause.Set(Runtime, away);
        }
        if (windowState == null) return;
        bool full = IsFullscreen;
        var now = windowState with { Fullscreen = full };
        // full screen covers the monitor: what is kept is the size and place the window goes back to
        if (!full && !RL.IsWindowMinimized())
        {
            var at = RL.GetWindowPosition();
            now = now with { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight(), X = (int)at.X, Y = (int)at.Y };
        }
        if (now != windowState)
        {
            windowState = now;
            stateChangedAt = clock.Elapsed.TotalSeconds;
        }
        // a drag or a resize changes it every frame: written once it has been still for a second
        if (stateChangedAt >= 0 && clock.Elapsed.TotalSeconds - stateChangedAt >= 1.0) SaveState();
    }

    private void SaveState()
    {
        stateChangedAt = -1;
        if (Options.StateFile == null || windowState == null || windowState == savedState) return;
        windowState.Save(Options.StateFile);
        savedState = windowState;
    }

    private FrameImage? RunFrame(double seconds, bool capture)
    {
        ReadInput();
        if (RL.WindowShouldClose()) AskToClose();
        WatchWindow();
        try
        {
            FrameStarting?.Invoke(FrameCount + 1);
            Runtime.Frame(seconds);
        }
        catch (Exception e)
        {
            if (FrameFailed is { } failed) failed(e);
            else Log.Error($"Frame {Runtime.Clock.FrameCount} failed: {e}");
        }
        FrameCount++;

        RL.BeginDrawing();
        Draw();
        var image = capture ? ReadPixels() : null;
        desktopInput?.BeforePoll();
        RL.EndDrawing(); // also collects the input of the next frame
        FramePresented();
        return image;
    }

    private void Draw()
    {
        try
        {
            Renderer.Render(Runtime, RL.GetRenderWidth(), RL.GetRenderHeight());
        }
        catch (Exception e)
        {
            // one message per distinct failure, not one per frame
            if (e.Message != lastRenderError) Log.Error($"Drawing the frame failed: {e}");
            lastRenderError = e.Message;
        }
    }

    private static FrameImage ReadPixels()
    {
        Rlgl.DrawRenderBatchActive();
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        byte* data = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var bytes = new byte[w * h * 4];
            new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
            return new FrameImage(w, h, bytes);
        }
        finally { RL.MemFree(data); }
    }

    private void AskToClose()
    {
        bool close = true;
        try { close = CloseRequested?.Invoke() ?? true; }
        catch (Exception e) { Log.Error($"The close handler failed, closing: {e.Message}"); }
        if (close) QuitRequested = true;
    }

    private void ReadInput() => desktopInput?.Read(Runtime.Input, Picture, key =>
    {
        if (key == KeyboardKey.F11) ToggleFullscreen();
    });

    private static FontAsset? RegisterDefaultFont(Runtime runtime)
    {
        var catalog = runtime.GetService<AssetCatalog>();
        if (catalog == null)
        {
            catalog = new AssetCatalog();
            runtime.SetService(catalog);
        }
        var font = catalog.Find<FontAsset>(Fonts.Default);
        if (font != null) return font;
        var path = ContentPaths.Resolve(DefaultFontFile);
        if (path == null)
        {
            Log.Warning($"No {DefaultFontFile} in any content folder; text uses the built-in font.");
            return null;
        }
        font = new FontAsset(Fonts.Default, path);
        catalog.Register(font);
        return font;
    }

    // ---- start-up ------------------------------------------------------------------------------

    private readonly Queue<Action> afterStart = new();

    /// <summary>Loads the system's graphics libraries now, from any thread, so a program can have it done while it
    /// reads its settings; opening the window then finds them loaded.</summary>
    public static void LoadGraphicsLibraries() => GraphicsLibraries.HoldLoaded();

    /// <summary>Raised once, on the window's thread, after the first frame that drew the game was on screen.</summary>
    public event Action? FirstGameFrameShown;

    /// <summary>Work that must run on the window's thread but not before the game is on screen (compiling shaders,
    /// say): one piece after each frame from the first game frame on, so no frame takes all of it.</summary>
    public void AfterStart(Action work) => afterStart.Enqueue(work);

    /// <summary>Queues the compiling of every shader under <c>content/shaders</c>, one per frame, so the first level
    /// that pours a liquid does not stop to compile it.</summary>
    public void CompileShadersAfterStart()
    {
        foreach (var name in Renderer.Context.Shaders.KnownNames())
            AfterStart(() => Renderer.Context.Shaders.Get(name));
    }

    private Task<(int Size, byte[] Rgba)[]>? icon;

    private void SetIconWhenPainted()
    {
        if (icon is not { IsCompleted: true } painted) return;
        icon = null;
        try { AppIcon.SetOnWindow(painted.Result); }
        catch (Exception e) { Log.Warning($"The window icon could not be set: {e.Message}"); }
    }

    private void FramePresented()
    {
        SetIconWhenPainted();
        if (FrameCount == 1)
        {
            StartupMarks.Mark(StartupMarks.FirstFrame);
            StartupMarks.Mark(StartupMarks.FirstGameFrame);
            try { FirstGameFrameShown?.Invoke(); }
            catch (Exception e) { Log.Error($"Start-up work after the first frame failed: {e}"); }
            return;
        }
        if (afterStart.Count == 0) return;
        try { afterStart.Dequeue()(); }
        catch (Exception e) { Log.Error($"Start-up work failed: {e}"); }
        if (afterStart.Count == 0) StartupMarks.Mark(StartupMarks.WindowWorkDone);
    }

    /// <summary>The game's own font, under <c>content/</c>.</summary>
    public const string DefaultFontFile = "fonts/Comfortaa-Bold.ttf";

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { SaveState(); }
        catch (Exception e) { Log.Warning($"The window's state was not kept: {e.Message}"); }
        desktopInput?.Dispose();
        Renderer.Dispose();
        RL.CloseWindow();
        Interlocked.Exchange(ref windowsOpen, 0);
    }
}
