using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Whisker.Desktop;
using Whisker.Dev.Playthroughs;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Engine.Time;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Screens;

namespace Whisker.Dev.Window;

/// <summary>
/// How fast the game is, in the real window: every level's playthrough is played (twice, for the memory's
/// growth; the second time, which only memory is read from, with no frame waiting for the next), and the figures
/// are printed as name=value lines. The game steps as at a player's pace throughout: what is cut is only the real
/// time of waits that nothing measures, after a playthrough's frames that draw nothing and in the whole second
/// pass. Frame times are a frame's own work (its step and its drawing), without the wait for the next frame or the
/// playthrough's looks at the screen. The idle figure is the worst of the start page, the select page and every
/// level left alone once its intro has ended, and of the window minimised; with <c>--idle</c> only that is measured.
/// </summary>
public static class BenchCommand
{
    public static readonly Vector2 BenchScreen = new(540, 960);

    public static int Run(string[] args)
    {
        var o = Options.Parse(args, "--screen", "--passes", "--idle");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            throw new UsageException("bench needs an X display (DISPLAY)");
        var screen = o.Value("--screen") != null ? o.Screen : BenchScreen;
        int passes = Math.Max(1, o.Int("--passes", 2));
        var classes = o.Positional.Count > 0
            ? o.Positional.Select(s => int.TryParse(s, out int c) ? c : throw new UsageException($"'{s}' is not a class number")).ToList()
            : GlobalData.LevelAssets.Where(c => Playthrough.For(c) != null).ToList();

        bool idleOnly = o.Flags.Contains("--idle");
        double firstFrame = idleOnly ? 0 : FirstFrameSeconds(screen);
        var run = new Bench(screen, classes, passes, idleOnly);
        string? failure = run.Go();
        if (failure != null)
        {
            Console.WriteLine($"bench failed: {failure}");
            return 1;
        }
        var idle = run.Idle.OrderByDescending(p => p.Cpu).ToList();
        string minimisedHow = run.MinimisedByRequest ? "" : " (the display has no window manager: minimised by the window's own event)";
        Print("idle_cpu_percent", idle[0].Cpu, idle[0].Place + (idle[0].Place == Minimised ? minimisedHow : ""));
        foreach (var (place, cpu) in idle.Take(IdleShown))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"#   idle {cpu,5:0.0}%  {place}"));
        if (idleOnly)
        {
            Console.WriteLine($"# {(run.UsesGpu ? "GL" : "CPU rasteriser")}, {screen.X}x{screen.Y}, {classes.Count} levels, idle only");
            return 0;
        }
        Print("frame_p99_ms", run.WorstP99.Ms, $"class {run.WorstP99.Class}");
        Print("frame_ratio", run.WorstMedian.Ms / run.OneSpriteMedian,
            $"class {run.WorstMedian.Class}: median {run.WorstMedian.Ms:0.00} ms over one full-screen sprite's {run.OneSpriteMedian:0.00} ms");
        Print("level_load_ms", run.WorstLoad.Ms, $"class {run.WorstLoad.Class}");
        Print("first_frame_s", firstFrame, "from the built program's launch");
        Print("frame_alloc_bytes", run.DragAlloc, "median frame while dragging");
        Print("peak_rss_mb", run.PeakRss / 1048576.0, run.Peak.Place is { } where
            ? string.Create(CultureInfo.InvariantCulture, $"{where}; the managed heap held {run.Peak.Managed / 1048576.0:0} MB then")
            : "");
        Print("rss_growth_percent", run.RssGrowth, passes > 1 ? "second pass over the first" : "one pass only");
        Console.WriteLine($"# {(run.UsesGpu ? "GL" : "CPU rasteriser")}, {screen.X}x{screen.Y}, {classes.Count} levels, {passes} passes");
        return 0;
    }

    /// <summary>Seconds each place is left alone for the idle figure.</summary>
    private const double IdleSeconds = 10;

    /// <summary>The idle places listed under the figure, costliest first.</summary>
    private const int IdleShown = 6;

    private const string Minimised = "minimised";

    private static void Print(string name, double value, string about) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}={value:0.###}") + (about.Length > 0 ? $"  # {about}" : ""));

    /// <summary>
    /// Launches the built program three times and reads, from its log, how long after its start each drew its
    /// first frame; the middle one counts.
    /// </summary>
    private static double FirstFrameSeconds(Vector2 screen)
    {
        string root = Path.GetDirectoryName(Boot.FindContent())!;
        string exe = Path.Combine(root, "src", "Whisker.Desktop", "bin", "Release", "net10.0", "linux-x64", "WhiskerChores");
        if (!File.Exists(exe))
            throw new UsageException($"the program is not built: {exe}");
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            string data = Directory.CreateTempSubdirectory("whisker-bench-launch-").FullName;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--data", data, "--screen", $"{screen.X}x{screen.Y}" })
                psi.ArgumentList.Add(a);
            using var proc = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
            string log = Path.Combine(data, FileLog.FileName);
            var watch = Stopwatch.StartNew();
            double? seconds = null;
            while (seconds == null && watch.Elapsed.TotalSeconds < 20 && !proc.HasExited)
            {
                Thread.Sleep(20);
                if (File.Exists(log))
                    seconds = ReadFirstFrame(File.ReadAllText(log));
            }
            if (!proc.HasExited)
                proc.Kill();
            proc.WaitForExit();
            Directory.Delete(data, true);
            times.Add(seconds ?? throw new InvalidOperationException("the program drew no first frame"));
        }
        times.Sort();
        return times[1];
    }

    private static double? ReadFirstFrame(string log)
    {
        const string Marker = "first frame ";
        int at = log.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0)
            return null;
        var rest = log[(at + Marker.Length)..].Split(' ')[0];
        return double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : null;
    }

    /// <summary>
    /// One bench in one window: the start and select pages left alone, the passes over the levels (each level
    /// left alone in the first, before it is played), then the minimised and dragging measures.
    /// </summary>
    private sealed class Bench(Vector2 screen, List<int> classes, int passes, bool idleOnly)
    {
        public (double Ms, int Class) WorstP99, WorstMedian, WorstLoad;
        public double OneSpriteMedian, DragAlloc, RssGrowth;
        public readonly List<(string Place, double Cpu)> Idle = [];
        public long PeakRss;

        /// <summary>Where the resident set was largest, as sampled, and how much the managed heap held then, garbage included.</summary>
        public (string? Place, long Managed) Peak;

        // What the bench is doing, for the peak's place.
        private volatile string? place;
        public bool MinimisedByRequest, UsesGpu;

        private List<double>? frames;

        // The playthrough's player, and its own work on the game's thread: up to the last call, and in the last step.
        private Player? player;
        private long ownMark, lastStepOwn;
        private List<double>? allocs;
        private long allocMark;

        public string? Go()
        {
            string data = Directory.CreateTempSubdirectory("whisker-bench-").FullName;
            using var window = GameWindow.Open(new Launcher.Options(data, screen), out var failure)
                ?? throw new InvalidOperationException(failure);
            UsesGpu = window.UsesGpu;
            string? error = null;
            using var watching = new CancellationTokenSource();
            var watcher = new Thread(() => WatchPeak(watching.Token)) { IsBackground = true, Name = "bench memory" };
            watcher.Start();
            window.EachFrame = w =>
            {
                // What the window says of its last frame belongs to the frame before this call, whose step's share of
                // the player's own work was read at the last call (none while no level is played).
                long own = player?.OwnTicks ?? ownMark;
                if (frames != null && w.LastFrameDrawn)
                    frames.Add(w.LastFrameMs - Stopwatch.GetElapsedTime(0, lastStepOwn).TotalMilliseconds);
                lastStepOwn = own - ownMark;
                ownMark = own;
                long now = GC.GetAllocatedBytesForCurrentThread();
                allocs?.Add(now - allocMark);
                allocMark = now;
                if (w.Stage.Errors.Count > 0 && error == null)
                {
                    error = w.Stage.Errors[0].Message;
                    w.Close();
                }
            };
            window.Stage.Routines.Start(async () =>
            {
                try
                {
                    await Script(window);
                }
                catch (Exception e)
                {
                    error ??= e.Message;
                }
                window.Close();
            });
            window.Run();
            watching.Cancel();
            watcher.Join();
            Directory.Delete(data, true);
            return error;
        }

        private Wait Seconds(Stage s, double t) => s.Seconds(Lifetime.Forever, t);

        private async Task Script(GameWindow w)
        {
            var s = w.Stage;
            var pages = () => GameEntry.Instance.pageManager;
            await s.Until(Lifetime.Forever, () => GameEntry.Instance is { Started: true } && pages() is { IsChanging: false, curPage: not null });
            GlobalData.DoInit();
            await IdleHere(w, "start page");
            pages().ShowPage(PageEnum.Select, []);
            await s.NextFrame(Lifetime.Forever);
            await s.Until(Lifetime.Forever, () => pages() is { IsChanging: false, curPage: SelectPage });
            await IdleHere(w, "select page");
            long rssFirst = 0;
            for (int pass = 1; pass <= (idleOnly ? 1 : passes); pass++)
            {
                foreach (int cls in classes)
                {
                    var clock = Stopwatch.StartNew();
                    place = $"class {cls}, pass {pass}";
                    if (pass == 1)
                    {
                        frames = [];
                        await OpenLevel(w, cls);
                        double load = frames.Count > 0 ? frames.Max() : 0;
                        if (load > WorstLoad.Ms)
                            WorstLoad = (load, cls);
                        frames = null;
                        await IdleHere(w, $"class {cls}");
                        // Only drawn frames are timed: one that changed nothing does not wait for the next.
                        w.Waits = FrameWaits.SkippedWhenUndrawn;
                    }
                    else
                    {
                        w.Waits = FrameWaits.Skipped;
                        await OpenLevel(w, cls);
                    }
                    string figures = "";
                    if (!idleOnly)
                        // The level-complete popup is the same after every level: it is waited for once.
                        figures = await PlayLevel(w, cls, record: pass == 1, popup: pass == 1 && cls == classes[0]);
                    w.Waits = FrameWaits.Kept;
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: class {cls}, pass {pass}: {clock.Elapsed.TotalSeconds:0.0} s{figures}"));
                }
                if (pass == 1)
                    rssFirst = SettledRss();
            }
            place = null;
            if (!idleOnly)
            {
                RssGrowth = passes > 1 ? (SettledRss() - rssFirst) * 100.0 / rssFirst : 0;
                using var me = Process.GetCurrentProcess();
                PeakRss = me.PeakWorkingSet64;
            }

            w.Minimise();
            await Seconds(s, 0.5);
            MinimisedByRequest = w.Minimized;
            if (!w.Minimized)
                w.PretendMinimised(true);
            await Seconds(s, 0.5);
            Idle.Add((Minimised, await CpuPercent(s, IdleSeconds)));
            w.Restore();
            if (!MinimisedByRequest)
                w.PretendMinimised(false);
            await Seconds(s, 0.5);
            if (idleOnly)
                return;

            DragAlloc = await DragAllocation(w);
            OneSpriteMedian = await OneSprite(w);
        }

        private async Task OpenLevel(GameWindow w, int cls)
        {
            var s = w.Stage;
            var popups = GameEntry.Instance.popupManager;
            foreach (var v in popups.views)
                popups.Hide(v);
            int level = Array.IndexOf(GlobalData.LevelAssets, cls) + 1;
            GlobalData.ChangeLevel(level);
            GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [level]);
            await s.NextFrame(Lifetime.Forever);
            await s.Until(Lifetime.Forever, () => !GameEntry.Instance.pageManager.IsChanging && GameEntry.Instance.pageManager.curPage is GamePage);
        }

        /// <summary>Longest an intro may keep the scene moving before the idle measure starts anyway, in seconds.</summary>
        private const double IntroMost = 4;

        /// <summary>A scene that has drawn nothing for this long, in seconds, has ended its intro.</summary>
        private const double StillFor = 0.5;

        /// <summary>
        /// A scene that draws again within this many seconds of coming to rest had only paused its intro (class
        /// 54's hands hold the photo up for two seconds before they tear it), and its rest is waited for again,
        /// once: a scene that keeps pausing moves now and then, and that is what it costs at rest.
        /// </summary>
        private const double IntroPause = 2.5;

        /// <summary>Longest since the page opened, in seconds, that an intro's pause is waited out.</summary>
        private const double IntroLongest = 8;

        /// <summary>
        /// Leaves the page on show alone: once its intro has ended (the window has drawn nothing for half a second,
        /// or the intro has had its most), what the process spends in the ten seconds from the intro's end. The
        /// half second that tells a still scene is part of its ten: they are counted from its last drawn frame,
        /// and so are the seconds that tell a pause from the intro's end.
        /// </summary>
        private async Task IdleHere(GameWindow w, string place)
        {
            var s = w.Stage;
            var since = Stopwatch.StartNew();
            var last = CpuMark.Now();
            int drawn = 0;
            var before = w.EachFrame;
            w.EachFrame = x =>
            {
                before?.Invoke(x);
                if (x.LastFrameDrawn)
                {
                    last = CpuMark.Now();
                    drawn++;
                }
            };
            // The scene's last drawn frame once it has come to rest; none when it had not by the most.
            async Task<CpuMark?> Rest(double most)
            {
                await s.Until(Lifetime.Forever, () => last.Age >= StillFor || since.Elapsed.TotalSeconds >= most);
                return last.Age >= StillFor ? last : null;
            }
            var start = await Rest(IntroMost);
            if (start is { } rest)
            {
                int seen = drawn;
                idling = true;
                await s.Until(Lifetime.Forever, () => rest.Age >= IntroPause || drawn != seen);
                if (drawn != seen && since.Elapsed.TotalSeconds < IntroLongest)
                {
                    idling = false;
                    start = await Rest(IntroLongest);
                }
            }
            w.EachFrame = before;
            // An intro that has not ended in its most is measured from then on.
            Idle.Add((place, await CpuPercent(s, IdleSeconds, start ?? CpuMark.Now())));
        }

        /// <summary>
        /// Plays the open level's playthrough to its win; in a recorded pass, its frames count, and what they were
        /// is returned for the level's line.
        /// </summary>
        private async Task<string> PlayLevel(GameWindow w, int cls, bool record, bool popup)
        {
            var s = w.Stage;
            frames = record ? [] : null;
            var page = (GamePage)GameEntry.Instance.pageManager.curPage!;
            var play = Playthrough.For(cls)!;
            bool done = false;
            player = new Player(s, new StageFingers(s), realTime: true);
            ownMark = lastStepOwn = 0;
            var hands = player;
            s.Routines.Start(async () =>
            {
                await play.Play(hands);
                done = true;
            });
            // A level its playthrough cannot win (on a machine too busy to keep its timing) ends the bench
            // with the class named, rather than waiting for good.
            var clock = Stopwatch.StartNew();
            await s.Until(Lifetime.Forever, () => page.levelCtrller.completed || done || clock.Elapsed.TotalSeconds > PlayCommand.Patience);
            var settle = Stopwatch.StartNew();
            await s.Until(Lifetime.Forever, () => page.levelCtrller.completed || settle.Elapsed.TotalSeconds > 5);
            if (!page.levelCtrller.completed)
                throw new InvalidOperationException($"class {cls}'s playthrough did not win");
            // A level may win before its playthrough's last steps: the next level waits for them, so they do not
            // reach into a scene that has gone.
            var finish = Stopwatch.StartNew();
            await s.Until(Lifetime.Forever, () => done || finish.Elapsed.TotalSeconds > 5);
            string figures = "";
            if (record && frames!.Count > 0)
            {
                frames.Sort();
                double p99 = frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.99))];
                double median = frames[frames.Count / 2];
                if (p99 > WorstP99.Ms)
                    WorstP99 = (p99, cls);
                if (median > WorstMedian.Ms)
                    WorstMedian = (median, cls);
                figures = string.Create(CultureInfo.InvariantCulture,
                    $" (frames drawn {frames.Count}: median {median:0.00} ms, p99 {p99:0.00} ms, worst {frames[^1]:0.00} ms)");
            }
            frames = null;
            player = null;
            if (popup)
                await Seconds(s, GamePage.PopupDelay + 0.3);
            return figures;
        }

        /// <summary>Milliseconds between two looks at the resident set, on a thread of its own.</summary>
        private const int WatchEvery = 20;

        /// <summary>Samples the resident set until cancelled, keeping where it was largest while a level was on.</summary>
        private void WatchPeak(CancellationToken stop)
        {
            if (!File.Exists("/proc/self/statm"))
                return;
            long most = 0;
            long page = Environment.SystemPageSize;
            while (!stop.WaitHandle.WaitOne(WatchEvery))
            {
                // Its reading costs about a hundredth of a core, which is not the game's: an idle measure goes without.
                if (idling)
                    continue;
                var fields = File.ReadAllText("/proc/self/statm").Split(' ');
                long rss = long.Parse(fields[1], CultureInfo.InvariantCulture) * page;
                if (rss > most && place is { } where)
                {
                    most = rss;
                    Peak = (where, GC.GetTotalMemory(false));
                }
            }
        }

        private static long SettledRss()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var me = Process.GetCurrentProcess();
            return me.WorkingSet64;
        }

        /// <summary>The process's processor time at a moment, and the moment.</summary>
        private readonly record struct CpuMark(TimeSpan Cpu, long Stamp)
        {
            public static CpuMark Now() => new(Environment.CpuUsage.TotalTime, Stopwatch.GetTimestamp());

            public double Age => Stopwatch.GetElapsedTime(Stamp).TotalSeconds;
        }

        /// <summary>What the process spends of a core, in percent, from a moment until it is that many seconds old.</summary>
        private async Task<double> CpuPercent(Stage s, double seconds, CpuMark? from = null)
        {
            idling = true;
            var start = from ?? CpuMark.Now();
            await s.Until(Lifetime.Forever, () => start.Age >= seconds);
            var cpu = Environment.CpuUsage.TotalTime - start.Cpu;
            idling = false;
            return cpu.TotalSeconds * 100 / start.Age;
        }

        // While an idle measure runs, the memory watcher stands still.
        private volatile bool idling;

        /// <summary>
        /// A finger holds a piece of a dragging level (class 30's frames, whichever levels were benched) and circles
        /// with it; the median frame's allocations.
        /// </summary>
        private async Task<double> DragAllocation(GameWindow w)
        {
            var s = w.Stage;
            const int cls = 30;
            await OpenLevel(w, cls);
            var page = (GamePage)GameEntry.Instance.pageManager.curPage!;
            var piece = page.levelView.GetInChildren<TouchedItem>(includeInactive: false).FirstOrDefault(i => i.TouchEnabled)
                ?? throw new InvalidOperationException($"class {cls} has nothing to drag");
            var centre = s.MainCamera!.WorldToScreen(piece.Node.XY, s.ScreenSize);
            s.Fingers.Press(0, centre);
            await s.NextFrame(Lifetime.Forever);
            // The circling is done between frames by the window's own callback, so nothing of the bench allocates.
            int frame = 0;
            var before = w.EachFrame;
            w.EachFrame = x =>
            {
                before?.Invoke(x);
                frame++;
                float a = frame * 0.1f;
                s.Fingers.Move(0, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60);
            };
            await Seconds(s, 0.5);
            allocs = [];
            await Seconds(s, 2);
            var list = allocs;
            allocs = null;
            w.EachFrame = before;
            s.Fingers.Lift(0, centre);
            list.Sort();
            return list.Count > 0 ? list[list.Count / 2] : 0;
        }

        /// <summary>The median frame of a scene that is one full-screen sprite and nothing else, drawn every frame.</summary>
        private async Task<double> OneSprite(GameWindow w)
        {
            var s = w.Stage;
            var hidden = s.Root.Children.Where(c => c.ActiveSelf).ToList();
            foreach (var n in hidden)
                n.SetActive(false);
            s.Ui.Root.SetActive(false);
            var sprite = s.Content.Sprite("rooms/living#living-back") ?? throw new InvalidOperationException("no sprite for the one-sprite frame");
            var node = new Node("oneSprite", s.Root);
            var (lo, hi) = sprite.Bounds;
            var half = GlobalData.halfWorldSize;
            node.Position = new Vector3(s.MainCamera!.Node.XY, 0);
            node.LocalScale = new Vector2(2 * half.X / (hi.X - lo.X), 2 * half.Y / (hi.Y - lo.Y));
            node.Add<SpriteRenderer>().Sprite = sprite;
            w.DrawEveryFrame = true;
            await Seconds(s, 0.5);
            frames = [];
            await Seconds(s, 2);
            var list = frames;
            frames = null;
            w.DrawEveryFrame = false;
            node.Destroy();
            list.Sort();
            return list.Count > 0 ? list[list.Count / 2] : 1;
        }
    }
}
