using System.Diagnostics;
using System.Numerics;
using Whisker.Dev.Playthroughs;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Screens;

namespace Whisker.Dev.Window;

/// <summary>
/// Kills the built program with SIGKILL at random moments while it saves, again and again on one data folder,
/// and after each kill loads what is left with the game's own loader: no completed level may be lost.
/// The program is made to save by real mouse input on a virtual display: the way from the start page to the
/// sound popup is tapped, then the music switch is clicked as fast as the mouse goes, each click a save. One
/// kill in five falls anywhere from the launch on, to catch the saves of the start and of entering the level.
/// </summary>
public static class KillSavesCommand
{
    /// <summary>Levels 1 to this are completed in the seeded record; the next one is open.</summary>
    private const int SeededCompleted = 12;

    /// <summary>Seconds of clicking on the music switch within which the kill falls.</summary>
    private const double ClickingSeconds = 1.5;

    /// <summary>The recorded taps are replayed this much slower, with this many seconds more before each.</summary>
    private const double Slack = 1.15, Lead = 0.3;

    private const string Popups = "canvas/middle/";

    public static int Run(string[] args)
    {
        var o = Options.Parse(args, "--times", "--seed", "--screen");
        int times = o.Int("--times", 100);
        var random = new Random(o.Int("--seed", 1));
        var screen = o.Screen;
        string root = Path.GetDirectoryName(Boot.FindContent())!;
        string program = Path.Combine(root, "src/Whisker.Desktop/bin/Release/net10.0/linux-x64/WhiskerChores");
        if (!File.Exists(program))
            throw new UsageException("the program is not built: dotnet build src/Whisker.Desktop -c Release");

        var seeded = SeededRecord();
        var route = RecordRoute(screen, SaveFile.Write(seeded), out var toggle);
        Console.WriteLine($"the way to the music switch: {route.Count} taps over {route[^1].At:0.0} s, recorded headless");

        using var display = VirtualDisplay.Start();
        string data = Directory.CreateTempSubdirectory("whisker-kill-saves-").FullName;
        File.WriteAllBytes(Path.Combine(data, GlobalData.RecordFile), SaveFile.Write(seeded));

        int lost = 0, missed = 0, midSave = 0;
        long totalSaves = 0;
        for (int i = 1; i <= times; i++)
        {
            bool anywhere = i % 5 == 0;
            var run = RunOnce(program, display.Name, data, screen, route, toggle, random, anywhere);
            totalSaves += run.Saves;
            if (run.TempLeft)
                midSave++;
            if (!anywhere && run.ClickSaves == 0)
                missed++;
            var check = Check(data, seeded);
            if (check != null)
                lost++;
            Console.WriteLine($"kill {i}: {run.When}, {run.Saves} saves seen{(run.TempLeft ? ", killed mid-save" : "")}: {check ?? "nothing lost"}");
        }
        Console.WriteLine($"{totalSaves} saves seen in all; {midSave} kills left a half-made temporary file behind; {missed} runs never reached the switch");
        Console.WriteLine($"{times} kills, {lost} lost");
        if (lost == 0)
            Directory.Delete(data, true);
        else
            Console.WriteLine($"the data folder is kept in {data}");
        return lost == 0 && missed < times / 2 ? 0 : 1;
    }

    /// <summary>A record with the first levels completed and the one after them open and current.</summary>
    private static UserData SeededRecord()
    {
        var d = UserData.Fresh("English");
        for (int n = 1; n <= SeededCompleted; n++)
            d.levels[n - 1].status = LevelStatus.Completed;
        d.levels[SeededCompleted].status = LevelStatus.Normal;
        d.completedLevels = SeededCompleted;
        d.level = SeededCompleted + 1;
        d.page = 2;
        d.openedTimes = 1;
        return d;
    }

    /// <summary>What was left in the folder after a kill, loaded as the game loads it; null when nothing was lost.</summary>
    private static string? Check(string data, UserData seeded)
    {
        var log = new ListLog();
        var loaded = SaveFile.Load(new DiskFolder(data), log);
        if (loaded == null)
            return "no record loaded" + (log.Lines.Count > 0 ? ": " + log.Lines[0] : "");
        if (log.Lines.Count > 0)
            return "the record loaded with errors: " + string.Join("; ", log.Lines);
        var gone = seeded.levels.Where(l => l.status == LevelStatus.Completed && loaded.levels[l.level - 1].status != LevelStatus.Completed).Select(l => l.level).ToArray();
        if (gone.Length > 0)
            return "completed levels lost: " + string.Join(", ", gone);
        return null;
    }

    private sealed record Tap(double At, Vector2 Screen);

    /// <summary>
    /// Walks headless from the start page to the sound popup, as a player's finger would, and records where and
    /// when (in seconds after the first frame) each tap went down; the music switch's point comes back too.
    /// </summary>
    private static List<Tap> RecordRoute(Vector2 screen, byte[] save, out Vector2 toggle)
    {
        var data = new MemoryFolder();
        data.Files[GlobalData.RecordFile] = save;
        using var h = new Headless(screen, 1, data);
        var taps = new List<Tap>();
        var hand = new UiHand(h.Stage, new TapRecorder(h.Stage, taps));
        Vector2? at = null;
        h.Stage.Routines.Start(async () =>
        {
            var pages = GameEntry.Instance.pageManager;
            await hand.Settled();
            var start = (StartPage)pages.curPage!;
            await hand.Until(() => start.btnStart.Interactable);
            await hand.Tap(start.btnStart.Node);
            await hand.Until(() => pages.curPage is GamePage);
            await hand.Settled();
            await hand.Tap("canvas/ui/btnPause");
            await hand.Settled();
            await hand.Tap(Popups + "pausePage/panel/btnHome");
            await hand.Until(() => pages.curPage is SelectPage);
            await hand.Settled();
            await hand.Seconds(1.2);
            await hand.Tap("canvas/bottom/selectpage/bottom/music");
            await hand.Settled();
            at = hand.ScreenOf(hand.Find(Popups + "uiMusicSetting/panel/toggle_music"));
            // One click on the switch here, to be sure that it is one that saves.
            int before = GlobalData.userData.musicOn ? 1 : 0;
            await hand.TapAt(at.Value);
            if ((GlobalData.userData.musicOn ? 1 : 0) == before)
                throw new InvalidOperationException("the music switch did not switch");
        });
        if (!h.RunUntil(() => at != null, 60))
            throw new InvalidOperationException("the way to the sound popup was not found headless");
        h.StepSeconds(0.5f);
        toggle = at!.Value;
        taps.RemoveAt(taps.Count - 1);
        return taps;
    }

    private sealed class TapRecorder(Whisker.Engine.Scene.Stage stage, List<Tap> taps) : IFingerDriver
    {
        private readonly StageFingers inner = new(stage);

        public void Down(int finger, Vector2 screen)
        {
            taps.Add(new Tap(stage.Clock.Time, screen));
            inner.Down(finger, screen);
        }

        public void Move(int finger, Vector2 screen) => inner.Move(finger, screen);

        public void Up(int finger, Vector2 screen) => inner.Up(finger, screen);
    }

    private sealed record RunResult(string When, int Saves, int ClickSaves, bool TempLeft);

    private static RunResult RunOnce(string program, string display, string data, Vector2 screen, List<Tap> route, Vector2 toggle, Random random, bool anywhere)
    {
        int saves = 0;
        using var watcher = new FileSystemWatcher(data) { InternalBufferSize = 64 * 1024, NotifyFilter = NotifyFilters.FileName };
        watcher.Renamed += (_, e) =>
        {
            if (e.Name == GlobalData.RecordFile)
                Interlocked.Increment(ref saves);
        };
        watcher.EnableRaisingEvents = true;

        string log = Path.Combine(data, "whisker.log");
        long logStart = File.Exists(log) ? new FileInfo(log).Length : 0;
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--data", data, "--screen", $"{(int)screen.X}x{(int)screen.Y}" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        // Software GL draws on two threads, not on every core of a shared machine.
        psi.Environment["LP_NUM_THREADS"] = "2";
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        // The whole way from the launch to the end of the clicking, when the kill may fall anywhere in it.
        double killAt = anywhere ? random.NextDouble() * (2 + route[^1].At * Slack + ClickingSeconds) : -1;
        string when = "";
        Process? clicker = null;
        int clickSaves = 0;
        try
        {
            if (anywhere && killAt < 1)
            {
                SleepUntil(clock, killAt);
                when = $"{killAt:0.000} s after the launch";
            }
            else if (FirstFrame(log, logStart, game, clock, anywhere ? killAt : 30) is { } first)
            {
                var window = new XWindowOf(display);
                bool Due(double t) => anywhere && killAt <= t;
                if (window.Find(game, clock, 10))
                {
                    // The start button wakes only after its animation, and the real program's clock may run
                    // behind the headless one: it is tapped until the entry into the level is saved.
                    Thread.Sleep(100);
                    int launched = saves;
                    double t = first + route[0].At * Slack;
                    for (int tries = 0; tries < 10 && saves == launched && !Due(t); tries++)
                    {
                        SleepUntil(clock, t);
                        window.Click(screen, route[0].Screen);
                        t = WaitFor(clock, () => saves > launched, 1.0);
                    }
                    bool entered = saves > launched;
                    for (int j = 1; entered && j < route.Count && !Due(t); j++)
                    {
                        t += (route[j].At - route[j - 1].At) * Slack + Lead;
                        if (Due(t))
                            break;
                        SleepUntil(clock, t);
                        window.Click(screen, route[j].Screen);
                    }
                    t += 1.0;
                    if (entered && !Due(t))
                    {
                        SleepUntil(clock, t);
                        int before = saves;
                        clicker = window.ClickMany(screen, toggle, 400, 12);
                        // The kill is timed from the first save of the clicking.
                        double from = WaitFor(clock, () => saves > before, 3.0);
                        if (saves > before)
                        {
                            double wait = anywhere ? Math.Max(0, killAt - from) : random.NextDouble() * ClickingSeconds;
                            SleepUntil(clock, from + wait);
                            clickSaves = saves - before;
                            when = $"{wait:0.000} s into the clicking";
                        }
                    }
                }
            }
            if (when == "")
                when = $"{clock.Elapsed.TotalSeconds:0.000} s after the launch";
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
            game.WaitForExit();
            if (clicker is { HasExited: false })
                clicker.Kill();
            clicker?.WaitForExit();
            clicker?.Dispose();
        }
        Thread.Sleep(50);
        bool tempLeft = File.Exists(Path.Combine(data, GlobalData.RecordFile + ".tmp"))
            && File.GetLastWriteTimeUtc(Path.Combine(data, GlobalData.RecordFile + ".tmp")) > DateTime.UtcNow - clock.Elapsed;
        return new RunResult(when, saves, clickSaves, tempLeft);
    }

    /// <summary>Waits until the condition holds or the seconds pass; the time it ended at.</summary>
    private static double WaitFor(Stopwatch clock, Func<bool> condition, double seconds)
    {
        double end = clock.Elapsed.TotalSeconds + seconds;
        while (!condition() && clock.Elapsed.TotalSeconds < end)
            Thread.Sleep(5);
        return clock.Elapsed.TotalSeconds;
    }

    private static void SleepUntil(Stopwatch clock, double seconds)
    {
        double left = seconds - clock.Elapsed.TotalSeconds;
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Waits for the log's line about the first frame; the seconds since the launch, or null by the deadline.</summary>
    private static double? FirstFrame(string log, long from, Process game, Stopwatch clock, double deadline)
    {
        while (clock.Elapsed.TotalSeconds < deadline && !game.HasExited)
        {
            if (File.Exists(log))
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (f.Length > from)
                {
                    f.Seek(from, SeekOrigin.Begin);
                    if (new StreamReader(f).ReadToEnd().Contains("first frame", StringComparison.Ordinal))
                        return clock.Elapsed.TotalSeconds;
                }
            }
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>The program's window on the display, and real mouse clicks into it through xdotool.</summary>
    private sealed class XWindowOf(string display)
    {
        private string id = "";
        private int width, height;

        public bool Find(Process game, Stopwatch clock, double seconds)
        {
            double end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end && !game.HasExited)
            {
                var found = Xdo(true, "search", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0)
                {
                    id = found[^1];
                    foreach (var line in Xdo(true, "getwindowgeometry", "--shell", id).Split('\n'))
                    {
                        if (line.StartsWith("WIDTH="))
                            width = int.Parse(line[6..]);
                        if (line.StartsWith("HEIGHT="))
                            height = int.Parse(line[7..]);
                    }
                    if (width > 0 && height > 0)
                        return true;
                }
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>Where a point of the game's screen lies in the window: scaled to fit, with bars.</summary>
        private (string X, string Y) ToWindow(Vector2 screen, Vector2 game)
        {
            float k = MathF.Min(width / screen.X, height / screen.Y);
            var p = game * k + new Vector2((width - screen.X * k) / 2, (height - screen.Y * k) / 2);
            return (((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString());
        }

        public void Click(Vector2 screen, Vector2 game)
        {
            var (x, y) = ToWindow(screen, game);
            Xdo(true, "mousemove", "--window", id, x, y, "mousedown", "1", "sleep", "0.08", "mouseup", "1");
        }

        /// <summary>Clicks again and again at one point, in the background; the caller ends the process.</summary>
        public Process ClickMany(Vector2 screen, Vector2 game, int count, int delayMs)
        {
            var (x, y) = ToWindow(screen, game);
            return Start(false, "mousemove", "--window", id, x, y, "click", "--repeat", count.ToString(), "--delay", delayMs.ToString(), "1");
        }

        private Process Start(bool read, params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = read, RedirectStandardError = true };
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            return p;
        }

        private string Xdo(bool read, params string[] args)
        {
            using var p = Start(read, args);
            string text = read ? p.StandardOutput.ReadToEnd() : "";
            p.WaitForExit();
            return text;
        }
    }

    private sealed class ListLog : ILog
    {
        public List<string> Lines { get; } = [];

        public void Info(string message) { }

        public void Error(string message) => Lines.Add(message);

        public void Expected(string message) { }
    }
}

/// <summary>A virtual X display of our own, on the first free number; ended with the command.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start()
    {
        for (int n = 90; n <= 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "720x1280x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            Process server;
            try
            {
                server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new UsageException("a virtual display is needed: install Xvfb and xdotool");
            }
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited; i++)
                Thread.Sleep(50);
            if (!server.HasExited)
                return new VirtualDisplay(server, $":{n}");
            server.Dispose();
        }
        throw new InvalidOperationException("no free X display number");
    }

    public void Dispose()
    {
        if (!server.HasExited)
            server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
