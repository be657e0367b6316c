using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Whisker.Game.Host;
using static SDL.SDL3;

namespace Whisker.Desktop;

/// <summary>
/// The real window: a resizable, high-density SDL window that shows the game's phone screen scaled to fit, with
/// bars. It keeps the frame it shows and draws again only where the frame changed, so a scene that barely moves
/// costs barely anything. It draws through GL when it can and with the CPU otherwise, plays sound on the default
/// device when there is one, and turns the mouse (as finger 0) and touches into the game's fingers.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    public const string Title = "Whisker Chores";

    private readonly SDL_Window* window;
    private readonly Launcher.Options options;
    private SDL_GLContextState* gl;
    private GRContext? gpu;
    private GRBackendRenderTarget? target;
    private SKSurface? surface;
    private SoundOut? sound;
    private int pixelW, pixelH;
    private WindowFingers pointers = null!;
    private bool running = true;
    private bool minimized;
    private bool mustDraw = true;
    private bool warm;

    /// <summary>
    /// What the GL side keeps, in Skia's count. The software driver holds every texture in the process's own
    /// memory; at 24 MB the cache sat full of spare textures at the busiest level's peak, at 12 MB no level's
    /// frames came out slower.
    /// </summary>
    private const long GpuCacheBytes = 12L << 20;

    /// <summary>
    /// What Skia keeps of decoded pictures (the level tiles, the hints) between the raster copies drawn from them:
    /// each is decoded while a copy is made, and the copy is what is drawn after.
    /// </summary>
    private const long CpuCacheBytes = 4L << 20;

    private GameWindow(SDL_Window* window, Launcher.Options options)
    {
        this.window = window;
        this.options = options;
    }

    public Stage Stage { get; private set; } = null!;

    public DesktopServices Services { get; private set; } = null!;

    /// <summary>True when frames are drawn through GL; false on the CPU rasteriser.</summary>
    public bool UsesGpu => gpu != null;

    /// <summary>Called once a frame after the step, before drawing: tools hook in here.</summary>
    public Action<GameWindow>? EachFrame { get; set; }

    /// <summary>The window's id for the X server, for tools that send it real input.</summary>
    public long XWindow
    {
        get
        {
            var props = SDL_GetWindowProperties(window);
            return SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        }
    }

    public static GameWindow? Open(Launcher.Options options, out string failure)
    {
        failure = "";
        NativeMemory.Tune();
        SKGraphics.SetResourceCacheTotalByteLimit(CpuCacheBytes);
        SDL_SetHint(SDL_HINT_APP_NAME, Title);
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            failure = "no display to open a window on (" + SDL_GetError() + ")";
            return null;
        }
        var (w, h) = FitToDisplay(options.Screen);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var win = SDL_CreateWindow(Title, w, h, flags | SDL_WindowFlags.SDL_WINDOW_OPENGL);
        bool glWindow = win != null;
        if (!glWindow)
            win = SDL_CreateWindow(Title, w, h, flags);
        if (win == null)
        {
            failure = "the window could not be opened (" + SDL_GetError() + ")";
            SDL_Quit();
            return null;
        }
        var gw = new GameWindow(win, options);
        if (glWindow)
            gw.StartGl();
        gw.StartSound();
        try
        {
            gw.StartGame();
        }
        catch (ArgumentException e)
        {
            failure = e.Message;
            gw.Dispose();
            return null;
        }
        gw.SetIcon();
        return gw;
    }

    /// <summary>A window of the game's proportions that fits in nine tenths of the display.</summary>
    private static (int W, int H) FitToDisplay(Vector2 screen)
    {
        SDL_Rect r;
        var display = SDL_GetPrimaryDisplay();
        float maxW = 900, maxH = 1000;
        if (display != 0 && SDL_GetDisplayUsableBounds(display, &r))
        {
            maxW = r.w * 0.9f;
            maxH = r.h * 0.9f;
        }
        float k = MathF.Min(maxW / screen.X, maxH / screen.Y);
        return (Math.Max(240, (int)(screen.X * k)), Math.Max(320, (int)(screen.Y * k)));
    }

    private void StartGl()
    {
        gl = SDL_GL_CreateContext(window);
        if (gl == null)
            return;
        SDL_GL_MakeCurrent(window, gl);
        SDL_GL_SetSwapInterval(1);
        // EGL entry points are not GL's: answering none for them keeps Skia on the desktop GL path.
        var glue = GRGlInterface.Create(name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name));
        if (glue == null || !glue.Validate())
        {
            glue?.Dispose();
            SDL_GL_DestroyContext(gl);
            gl = null;
            return;
        }
        gpu = GRContext.CreateGl(glue);
        if (gpu == null)
        {
            SDL_GL_DestroyContext(gl);
            gl = null;
            return;
        }
        // The sprites' raster copies are textures the sprites own (see ToTexture), and they count in this too;
        // past it, the cache lets go of what nothing holds any more (copies an earlier scene let go, spare
        // surfaces) rather than keeping it for a scene that may never come back.
        gpu.SetResourceCacheLimit(GpuCacheBytes);
        FindCopySub();
    }

    // Where the display can copy part of the back buffer to the screen, the back buffer is never swapped: it
    // keeps the frame, is drawn into just where the frame changed, and just those rectangles are shown.
    private delegate* unmanaged<IntPtr, ulong, int, int, int, int, void> copySub;
    private IntPtr xDisplay;
    private ulong xWindow;

    private void FindCopySub()
    {
        if (SDL_GetCurrentVideoDriver() != "x11")
            return;
        var props = SDL_GetWindowProperties(window);
        xDisplay = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
        xWindow = (ulong)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        var query = SDL_GL_GetProcAddress("glXQueryExtensionsString");
        var copy = SDL_GL_GetProcAddress("glXCopySubBufferMESA");
        if (xDisplay == IntPtr.Zero || xWindow == 0 || query == IntPtr.Zero || copy == IntPtr.Zero)
            return;
        int screen = (int)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_SCREEN_NUMBER, 0);
        var names = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)query)(xDisplay, screen)) ?? "";
        if (names.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            copySub = (delegate* unmanaged<IntPtr, ulong, int, int, int, int, void>)copy;
    }

    private void StartSound()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            return;
        sound = SoundOut.Open();
    }

    private void StartGame()
    {
        string dataDir = options.Data ?? SDL_GetPrefPath("Whisker", "WhiskerChores") ?? Path.Combine(AppContext.BaseDirectory, "data");
        Services = DesktopServices.Create(dataDir, this);
        Stage = Boot.NewStage(Boot.FindContent(), Services.Services, options.Screen, Environment.TickCount);
        pointers = new WindowFingers(Stage);
        if (sound != null)
            Stage.Mixer.Output = sound.Push;
        if (gpu != null)
        {
            Stage.Renderer.MakeSurface = info => SKSurface.Create(gpu, false, info);
            Sprite.Keep = ToTexture;
            if (GlTexels.Find(gpu) is { } texels)
                PaintSurface.MakeTexture = (canvas, w, h) => canvas.Context?.Handle == gpu.Handle ? texels.Make(w, h) : null;
        }
        // The loop makes, between frames, the copies frames drew from others near their scale (see Renderer.Prepare).
        Sprite.StandIns = true;
        Services.Log.Info($"window open: {(gpu != null ? "GL" : "CPU drawing")}, {(sound != null ? "sound on" : "no sound device")}, data in {dataDir}");
        if (options.Class is { } cls)
            Boot.StartClass(Stage, cls);
        else
            Boot.Start(Stage);
    }

    /// <summary>
    /// Lets go of the textures the GL side keeps that nothing holds (the copies a scene let go, its spare surfaces),
    /// then hands the freed native memory back: the software driver keeps textures in the process's own memory.
    /// </summary>
    internal void HandBackFreed()
    {
        gpu?.PurgeUnlockedResources(false);
        NativeMemory.HandBackFreed();
    }

    /// <summary>A raster copy as a texture of its own, the copy in memory let go; the copy stays when that fails.</summary>
    private SKImage ToTexture(SKImage made)
    {
        if (gpu == null || made.ToTextureImage(gpu) is not { } texture)
            return made;
        made.Dispose();
        return texture;
    }

    private void SetIcon()
    {
        var sprite = Stage.Content.Sprite("cat-sit");
        if (sprite == null)
            return;
        const int Size = 128;
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            float k = Size / MathF.Max(sprite.Box.Width, sprite.Box.Height);
            c.Translate(Size / 2f, Size / 2f);
            c.Scale(k);
            c.Translate(-(sprite.Box.Left + sprite.Box.Width / 2), -(sprite.Box.Top + sprite.Box.Height / 2));
            c.DrawPicture(sprite.Picture);
        }
        var icon = SDL_CreateSurfaceFrom(Size, Size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, bitmap.GetPixels(), bitmap.RowBytes);
        if (icon != null)
        {
            SDL_SetWindowIcon(window, icon);
            SDL_DestroySurface(icon);
        }
    }

    // ---- the loop

    /// <summary>Milliseconds the last frame's own work took (its step and its drawing), and whether it drew.</summary>
    public double LastFrameMs { get; private set; }

    public bool LastFrameDrawn { get; private set; }

    /// <summary>Draws every frame, changed or not; for measuring what drawing costs.</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>
    /// Which frames wait out their refresh. A frame that does not wait counts the wait as passed all the same, so
    /// the game steps as it would at a player's pace and only the real time is shortened: a tool replays the game
    /// faster than it plays.
    /// </summary>
    public FrameWaits Waits { get; set; }

    public bool Minimized => minimized;

    public void Minimise() => SDL_MinimizeWindow(window);

    public void Restore() => SDL_RestoreWindow(window);

    /// <summary>
    /// Sends the window the events the system sends when it minimises (or restores) it, for displays that have
    /// no window manager to do it.
    /// </summary>
    public void PretendMinimised(bool minimised)
    {
        Push(minimised ? SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED : SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
        Push(minimised ? SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST : SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
    }

    private void Push(SDL_EventType type)
    {
        SDL_Event e = default;
        e.window.type = type;
        e.window.windowID = SDL_GetWindowID(window);
        SDL_PushEvent(&e);
    }

    /// <summary>A frame whose step took longer than this, in milliseconds, makes no raster copies ahead.</summary>
    private const double PrepareBudgetMs = 8;

    public void Run()
    {
        ReadRefreshRate();
        var clock = Stopwatch.StartNew();
        double last = 0;
        // The waits skipped so far: the game's time runs ahead of the real time by as much.
        double skipped = 0;
        bool first = true;
        while (running)
        {
            Poll();
            double now = clock.Elapsed.TotalSeconds + skipped;
            float dt = (float)(now - last);
            last = now;
            long t0 = Stopwatch.GetTimestamp();
            Stage.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            EachFrame?.Invoke(this);
            long t2 = Stopwatch.GetTimestamp();
            // Raster copies are made ahead only in a frame with time to spare: one that has just built a page
            // leaves them to the frames after it.
            if (!minimized && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < PrepareBudgetMs)
                Stage.Renderer.Prepare((int)Stage.ScreenSize.X, (int)Stage.ScreenSize.Y);
            // Only what changed is drawn: a still scene costs almost nothing.
            bool draw = false;
            if (!minimized)
            {
                draw = Present(mustDraw || DrawEveryFrame);
                mustDraw = false;
            }
            // A frame with nothing to draw, once: the driver's first programs are made then, not in a frame of play.
            if (!draw && !warm && !minimized && surface != null)
            {
                warm = true;
                Stage.Renderer.WarmUp(surface.Canvas);
                gpu?.Flush();
            }
            Stage.EndFrame();
            LastFrameMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
            LastFrameDrawn = draw;
            if (first && draw)
            {
                first = false;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Services.Log.Info($"first frame {since.TotalSeconds:0.000} s after the start");
            }
            // A swap that waits for the display paces the frames by itself; one that does not (no vsync, a
            // virtual display) would let a busy scene run as fast as it can draw, a core burnt for frames
            // nobody sees.
            double left = frameBudget - (clock.Elapsed.TotalSeconds + skipped - now);
            if (Waits == FrameWaits.Skipped || (Waits == FrameWaits.SkippedWhenUndrawn && !draw))
                skipped += Math.Max(0, left);
            else if (left > 0.001)
                Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    /// <summary>The shortest a frame may take, in seconds: one refresh of the window's display.</summary>
    private double frameBudget = 1 / 60.0;

    private void ReadRefreshRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
        if (mode != null && mode->refresh_rate >= 30)
            frameBudget = 1 / (double)mode->refresh_rate;
    }

    public void Close() => running = false;

    private void Poll()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    running = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    SDL_CaptureMouse(false);
                    pointers.FocusChanged(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    pointers.FocusChanged(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    minimized = true;
                    SDL_CaptureMouse(false);
                    pointers.Minimised();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                    minimized = false;
                    mustDraw = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    SDL_CaptureMouse(false);
                    pointers.Resized();
                    mustDraw = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    mustDraw = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID:
                    SDL_CaptureMouse(true);
                    pointers.MousePress(ToGame(e.button.x, e.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which != SDL_TOUCH_MOUSEID:
                    pointers.MouseMove(ToGame(e.motion.x, e.motion.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == SDL_BUTTON_LEFT:
                    SDL_CaptureMouse(false);
                    pointers.MouseLift(ToGame(e.button.x, e.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    Stage.Keys.Report(SDL_GetKeyName(e.key.key) ?? "", e.key.down);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    pointers.TouchPress((ulong)e.tfinger.fingerID, TouchToGame(e.tfinger.x, e.tfinger.y));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    pointers.TouchMove((ulong)e.tfinger.fingerID, TouchToGame(e.tfinger.x, e.tfinger.y));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    pointers.TouchLift((ulong)e.tfinger.fingerID, TouchToGame(e.tfinger.x, e.tfinger.y));
                    break;
            }
        }
    }

    /// <summary>Where the game's screen lies in the window's pixels: its scale and offset inside the bars.</summary>
    public (float Scale, Vector2 Offset) Fit
    {
        get
        {
            UpdatePixelSize();
            var screen = Stage.ScreenSize;
            float k = MathF.Min(pixelW / screen.X, pixelH / screen.Y);
            return (k, new Vector2((pixelW - screen.X * k) / 2, (pixelH - screen.Y * k) / 2));
        }
    }

    /// <summary>A point of the game's screen in window points (what the mouse reports), for tools.</summary>
    public Vector2 GameToWindow(Vector2 game)
    {
        var (k, off) = Fit;
        float density = SDL_GetWindowPixelDensity(window);
        return (game * k + off) / (density > 0 ? density : 1);
    }

    private Vector2 ToGame(float x, float y)
    {
        float density = SDL_GetWindowPixelDensity(window);
        var (k, off) = Fit;
        return (new Vector2(x, y) * (density > 0 ? density : 1) - off) / k;
    }

    private Vector2 TouchToGame(float nx, float ny)
    {
        UpdatePixelSize();
        var (k, off) = Fit;
        return (new Vector2(nx * pixelW, ny * pixelH) - off) / k;
    }

    private void UpdatePixelSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        pixelW = Math.Max(1, w);
        pixelH = Math.Max(1, h);
    }

    // ---- drawing

    private readonly List<SKRectI> changed = [];

    // Without a partial copy to the screen: the kept frame, off screen, shown whole when it changed.
    private SKSurface? kept;

    /// <summary>Draws what changed (everything, when asked) and shows it; false when nothing had changed.</summary>
    private bool Present(bool whole)
    {
        int oldW = pixelW, oldH = pixelH;
        UpdatePixelSize();
        bool resized = oldW != pixelW || oldH != pixelH;
        if (gpu != null)
        {
            if (surface == null || resized)
            {
                surface?.Dispose();
                target?.Dispose();
                kept?.Dispose();
                kept = null;
                target = new GRBackendRenderTarget(pixelW, pixelH, 0, 8, new GRGlFramebufferInfo(0, 0x8058));
                surface = SKSurface.Create(gpu, target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
                whole = true;
            }
            if (copySub != null)
            {
                if (!DrawChanges(surface.Canvas, whole))
                    return false;
                gpu.Flush();
                if (whole)
                    copySub(xDisplay, xWindow, 0, 0, pixelW, pixelH);
                else
                    foreach (var r in changed)
                        copySub(xDisplay, xWindow, r.Left, pixelH - r.Bottom, r.Width, r.Height);
                return true;
            }
            if (kept == null)
            {
                kept = SKSurface.Create(gpu, false, new SKImageInfo(pixelW, pixelH, SKColorType.Rgba8888, SKAlphaType.Premul));
                whole = true;
            }
            if (!DrawChanges(kept.Canvas, whole))
                return false;
            using (var image = kept.Snapshot())
                surface.Canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, null);
            gpu.Flush();
            SDL_GL_SwapWindow(window);
            return true;
        }
        var ws = SDL_GetWindowSurface(window);
        if (ws == null)
            return false;
        var info = new SKImageInfo(ws->w, ws->h, SKColorType.Bgra8888, SKAlphaType.Premul);
        using (var s = SKSurface.Create(info, ws->pixels, ws->pitch))
            if (s != null)
            {
                Stage.Renderer.Invalidate();
                DrawChanges(s.Canvas, true);
            }
        SDL_UpdateWindowSurface(window);
        return true;
    }

    /// <summary>Draws into a canvas that holds the last frame, just where the frame changed; false when nothing did.</summary>
    private bool DrawChanges(SKCanvas canvas, bool whole)
    {
        if (whole)
        {
            Stage.Renderer.Invalidate();
            canvas.Clear(Bars);
        }
        var (k, off) = Fit;
        canvas.Save();
        canvas.Translate(off.X, off.Y);
        canvas.Scale(k);
        var screen = Stage.ScreenSize;
        canvas.ClipRect(new SKRect(0, 0, screen.X, screen.Y));
        Stage.Renderer.DrawChanges(canvas, (int)screen.X, (int)screen.Y, changed);
        canvas.Restore();
        return whole || changed.Count > 0;
    }

    private static readonly SKColor Bars = new(0x3B, 0x2A, 0x25);

    public void Dispose()
    {
        Stage?.Dispose();
        Sprite.Keep = null;
        PaintSurface.MakeTexture = null;
        Sprite.StandIns = false;
        Boot.ResetStatics();
        kept?.Dispose();
        surface?.Dispose();
        target?.Dispose();
        gpu?.Dispose();
        sound?.Dispose();
        if (gl != null)
            SDL_GL_DestroyContext(gl);
        SDL_DestroyWindow(window);
        SDL_Quit();
        Services?.Dispose();
    }

    /// <summary>Shows a native message box; the answer reaches the game on its next frame.</summary>
    internal void Alert(string title, string message, string[] buttons, Action<int> answer)
    {
        int pressed = -1;
        var texts = buttons.Select(b => Marshal.StringToCoTaskMemUTF8(b)).ToArray();
        var t = Marshal.StringToCoTaskMemUTF8(title);
        var m = Marshal.StringToCoTaskMemUTF8(message);
        try
        {
            var data = new SDL_MessageBoxButtonData[buttons.Length];
            for (int i = 0; i < buttons.Length; i++)
                data[i] = new SDL_MessageBoxButtonData { buttonID = i, text = (byte*)texts[i] };
            fixed (SDL_MessageBoxButtonData* b = data)
            {
                var box = new SDL_MessageBoxData
                {
                    flags = SDL_MessageBoxFlags.SDL_MESSAGEBOX_INFORMATION | SDL_MessageBoxFlags.SDL_MESSAGEBOX_BUTTONS_LEFT_TO_RIGHT,
                    window = window,
                    title = (byte*)t,
                    message = (byte*)m,
                    numbuttons = buttons.Length,
                    buttons = b,
                };
                int id;
                if (SDL_ShowMessageBox(&box, &id))
                    pressed = id;
            }
        }
        finally
        {
            foreach (var p in texts)
                Marshal.FreeCoTaskMem(p);
            Marshal.FreeCoTaskMem(t);
            Marshal.FreeCoTaskMem(m);
        }
        FrameLoop.Next(Stage, () => answer(pressed));
    }
}

/// <summary>Hands a call to the game's next frame.</summary>
internal static class FrameLoop
{
    public static void Next(Stage stage, Action call) =>
        stage.Routines.Start(async () =>
        {
            await stage.NextFrame(Lifetime.Forever);
            call();
        });
}

/// <summary>Which frames of the window wait for the next refresh of its display.</summary>
public enum FrameWaits
{
    /// <summary>Every frame, as a player's.</summary>
    Kept,

    /// <summary>Only frames that drew: one that changed nothing on the screen is followed at once by the next.</summary>
    SkippedWhenUndrawn,

    /// <summary>None: the frames follow each other as fast as the machine makes them.</summary>
    Skipped,
}
