/*
 * Drives the game's own window by outside mouse events, either to win levels or to tour the
 * interface, and turns the outcome into an exit code. Both entry points open a window on a data
 * folder of their own, hang a callback on EachFrame and then block in Run until that callback
 * closes the window. The callback watches the page manager, starts asynchronous routines on the
 * stage once the right page has settled, and looks for errors, success or timeout. Those routines
 * reach the mouse through XdoFingers, which runs xdotool against the window's id. The outcome
 * travels back in a captured result string.
 */
using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Whisker.Desktop;
using Whisker.Engine.Drawing;
using Whisker.Dev.Playthroughs;
using Whisker.Game.Core;

namespace Whisker.Dev.Window;

/// <summary>
/// Plays in the real window with real mouse events: the X server receives them from xdotool and the window
/// reads them like any other, so the whole way from the desktop to the level is used.
/// </summary>
public static class RealWindow
{
    /// <summary>
    /// Classes are played one after another, each in its own window. A class that fails is counted
    /// and the rest still run, but an exception, such as the one for a class without a playthrough,
    /// ends the whole run. An empty list gives 0.
    /// </summary>
    public static int Play(List<int> classes, Options o)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            throw new UsageException("--window needs an X display (DISPLAY)");
        int won = 0, failed = 0;
        foreach (int cls in classes)
        {
            string result = PlayOne(cls, o);
            Console.WriteLine($"class {cls} in the window: {result}");
            // The prefix is the contract with PlayOne: its success text must begin with "won", and
            // no failure text may.
            if (result.StartsWith("won"))
                won++;
            else
                failed++;
        }
        Console.WriteLine($"{won} won, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    private static string PlayOne(int cls, Options o)
    {
        var play = Playthrough.For(cls) ?? throw new UsageException($"class {cls} has no playthrough");
        int level = Levels.NumberOf(cls);
        // The process id and the class keep simultaneous runs, and the classes within one run, in
        // separate data folders.
        string data = Path.Combine(Path.GetTempPath(), $"whisker-window-{Environment.ProcessId}-{cls}");
        Directory.CreateDirectory(data);
        using var window = GameWindow.Open(new Launcher.Options(data, o.Screen), out var failure)
            ?? throw new InvalidOperationException(failure);
        GlobalData.DoInit();
        GlobalData.ChangeLevel(level);
        var fingers = new XdoFingers(window);
        // The callback runs again on each frame, so these captured flags make the start tap and
        // the playthrough begin only once.
        bool entering = false, started = false, finished = false;
        int frames = 0, texturesChecked = 0;
        var clock = Stopwatch.StartNew();
        // Holds unless the callback replaces it, so the timeout branch only has to close the
        // window.
        string result = "failed: no win in time";
        window.EachFrame = w =>
        {
            var pages = GameEntry.Instance?.pageManager;
            if (!entering && pages is { IsChanging: false, curPage: Whisker.Game.Screens.StartPage start })
            {
                // In through the start button, tapped with the mouse like a player would.
                entering = true;
                var at = w.Stage.Ui.CanvasToScreen(start.btnStart.Node.Need<Whisker.Engine.Ui.UiRect>().PivotPoint);
                // Run as a routine so that frames go on during the 0.12 seconds between press and
                // release; waiting inside the callback would hold up the frame that has to see the
                // press.
                w.Stage.Routines.Start(async () =>
                {
                    fingers.Down(0, at);
                    await w.Stage.Seconds(Whisker.Engine.Scene.Lifetime.Forever, 0.12);
                    fingers.Up(0, at);
                });
            }
            if (!started && pages is { IsChanging: false, curPage: Whisker.Game.Gameplay.GamePage } && GameEntry.Instance!.Started)
            {
                started = true;
                var player = new Player(w.Stage, fingers, realTime: true);
                w.Stage.Routines.Start(async () =>
                {
                    await play.Play(player);
                    // The end of the scripted moves is not itself a win: that is read from the
                    // level's status below.
                    finished = true;
                });
            }
            // Frames are counted only once the playthrough has started, because && stops early, so
            // the checks fall on counted frames 20, 40, 60 and so on. A mismatch is tested first
            // and therefore outranks an error or a win seen in the same frame.
            if (started && ++frames % TexelCheckFrames == 0 && TexturesDiffer(w, ref texturesChecked) is { } differ)
            {
                result = "failed: " + differ;
                w.Close();
            }
            else if (w.Stage.Errors.Count > 0)
            {
                result = "failed: " + w.Stage.Errors[0].Message;
                w.Close();
            }
            else if (GlobalData.GetLevel(level).status == LevelStatus.Completed)
            {
                string textures = texturesChecked > 0 ? $", painted surfaces' textures read back {texturesChecked} times and matched" : "";
                result = $"won ({(w.UsesGpu ? "GL" : "CPU")}, {clock.ElapsedMilliseconds} ms{textures})";
                w.Close();
            }
            else if (clock.Elapsed.TotalSeconds > PlayCommand.Patience || (finished && clock.Elapsed.TotalSeconds > 600))
                w.Close();
        };
        window.Run();
        return result;
    }

    /// <summary>Frames between two reads of the painted surfaces' textures.</summary>
    private const int TexelCheckFrames = 20;

    /// <summary>
    /// Reads back from the GL each painted surface's texture, and says where one differs from the texels in
    /// memory, but for those changed since they were last written: a stroke's texels are written into it in
    /// place, a rectangle at a time, and a row or a column out would show there.
    /// </summary>
    private static unsafe string? TexturesDiffer(GameWindow w, ref int checkedCount)
    {
        // Stops at the first difference. The count rises by one for each surface that matched, not
        // for each call, so two matching surfaces in one check add 2.
        foreach (var surface in w.Stage.Root.GetInChildren<PaintSurface>())
        {
            if (surface.KeptTexture is not { } kept)
                continue;
            var (texture, pending) = kept;
            var info = new SKImageInfo(surface.Width, surface.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var read = new byte[info.BytesSize];
            // The array is pinned because ReadPixels writes through a raw pointer, and the
            // collector must not move it meanwhile.
            fixed (byte* p = read)
                if (!texture.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0))
                    return $"the texture of {surface.Node.Name}'s painted surface could not be read";
            var texels = surface.Texels;
            // Four bytes make a texel, and rows follow each other without padding. With a width of
            // 100, byte 1234 belongs to texel 308, which is column 8 of row 3. Texels must have
            // the same layout for this comparison to hold.
            for (int i = 0; i < read.Length; i++)
                if (read[i] != texels[i] && !pending.Contains(i / 4 % info.Width, i / 4 / info.Width))
                {
                    int texel = i / 4;
                    return $"{surface.Node.Name}'s painted surface shows texel ({texel % info.Width}, {texel / info.Width}) " +
                        $"as {read[i]} where it is {texels[i]}";
                }
            checkedCount++;
        }
        return null;
    }

    /// <summary>
    /// Goes the whole way round the interface in the window by real mouse events, from a fresh record; with
    /// --shots, the window is photographed at every stop.
    /// </summary>
    public static int PlayPages(Options o)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            throw new UsageException("--window needs an X display (DISPLAY)");
        string? shots = o.Value("--shots");
        string data = Path.Combine(Path.GetTempPath(), $"whisker-window-{Environment.ProcessId}-pages");
        Directory.CreateDirectory(data);
        using var window = GameWindow.Open(new Launcher.Options(data, o.Screen), out var failure)
            ?? throw new InvalidOperationException(failure);
        var fingers = new XdoFingers(window);
        bool started = false;
        string result = "failed: the tour did not finish in time";
        var clock = Stopwatch.StartNew();
        window.EachFrame = w =>
        {
            // Any settled page will do here, whereas PlayOne waits for particular ones.
            if (!started && GameEntry.Instance is { Started: true, pageManager: { IsChanging: false, curPage: not null } })
            {
                started = true;
                w.Stage.Routines.Start(async () =>
                {
                    await Tour.Run(new UiHand(w.Stage, fingers), stop =>
                    {
                        // The photograph is taken inside the stop callback, which returns only
                        // after import has exited.
                        if (shots != null)
                            Photograph(window, Path.Combine(shots, $"window-{stop}.png"));
                    });
                    result = "done";
                    w.Close();
                });
            }
            if (w.Stage.Errors.Count > 0)
            {
                result = "failed: " + w.Stage.Errors[0].Message;
                w.Close();
            }
            else if (clock.Elapsed.TotalSeconds > PlayCommand.Patience)
                w.Close();
        };
        window.Run();
        Console.WriteLine($"pages in the window: {result}");
        return result == "done" ? 0 : 1;
    }

    private static void Photograph(GameWindow window, string file)
    {
        // The path is made full first, since a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var psi = new ProcessStartInfo("import") { UseShellExecute = false };
        foreach (var a in new[] { "-window", window.XWindow.ToString(), file })
            psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi) ?? throw new InvalidOperationException("import did not start");
        proc.WaitForExit();
    }

    /// <summary>Finger 0 as the real mouse, through xdotool; other fingers cannot be had from a mouse.</summary>
    private sealed class XdoFingers(GameWindow window) : IFingerDriver
    {
        private readonly string id = window.XWindow.ToString();

        public void Down(int finger, Vector2 screen) => Xdo(finger, screen, "mousedown");

        public void Move(int finger, Vector2 screen) => Xdo(finger, screen, null);

        public void Up(int finger, Vector2 screen) => Xdo(finger, screen, "mouseup");

        /// <summary>
        /// Pointer move and button go into one xdotool call, in that order, so the press or release
        /// lands on the new point: "mousemove --window ID 120 45 mousedown 1". The call blocks
        /// until xdotool exits, which keeps successive events in order.
        /// </summary>
        private void Xdo(int finger, Vector2 screen, string? button)
        {
            if (finger != 0)
                throw new InvalidOperationException("a mouse has one finger");
            // Callers give game screen coordinates, while xdotool is given whole pixels relative
            // to the window.
            var p = window.GameToWindow(screen);
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
            foreach (var a in new[] { "mousemove", "--window", id, ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString() })
                psi.ArgumentList.Add(a);
            // Null means a plain move: a button already pressed stays down, which makes a Move
            // between Down and Up a drag.
            if (button != null)
            {
                psi.ArgumentList.Add(button);
                psi.ArgumentList.Add("1");
            }
            using var proc = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
            proc.WaitForExit();
        }
    }
}
