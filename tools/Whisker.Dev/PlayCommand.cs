using System.Diagnostics;
using Whisker.Dev.Playthroughs;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>
/// Plays levels through their playthroughs, headless: a line a class and seed set, then "N won, M failed".
/// </summary>
public static class PlayCommand
{
    /// <summary>The longest a playthrough may take, in game seconds, before it counts as stuck.</summary>
    public const float Patience = 240;

    public static int Run(string[] args)
    {
        var o = Options.Parse(args, "--all", "--pages", "--game", "--seeds", "--screen", "--shots", "--fps", "--window");
        if (o.Flags.Contains("--game"))
            return PlayGame(o);
        if (o.Flags.Contains("--pages"))
            return o.Flags.Contains("--window") ? Window.RealWindow.PlayPages(o) : PagesCommand.Run(o, o.Value("--shots"));
        int seeds = o.Int("--seeds", 1);
        int fps = o.Int("--fps", 60);
        var classes = o.Flags.Contains("--all")
            ? Playthrough.All.Select(p => p.ClassNumber).ToList()
            : o.Positional.Select(s => int.TryParse(s, out int c) ? c : throw new UsageException($"'{s}' is not a class number")).ToList();
        if (classes.Count == 0)
            throw new UsageException("play which classes? give numbers or --all");
        if (o.Flags.Contains("--window"))
            return Window.RealWindow.Play(classes, o);
        int won = 0, failed = 0;
        foreach (int cls in classes)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                var watch = Stopwatch.StartNew();
                var result = PlayOne(cls, seed, o, fps, seed == 1 ? o.Value("--shots") : null);
                Console.WriteLine($"class {cls} seed {seed}: {result} ({watch.ElapsedMilliseconds} ms)");
                if (result.StartsWith("won"))
                    won++;
                else
                    failed++;
            }
        }
        Console.WriteLine($"{won} won, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The whole game from a fresh save, headless: the start page, every level in order by the Next button, and
    /// the coming-soon scene; then the save file, read back from the data folder, must hold every level completed.
    /// </summary>
    public static int PlayGame(Options o)
    {
        var watch = Stopwatch.StartNew();
        using var h = new Headless(o.Screen, o.Int("--seeds", 1));
        string result;
        try
        {
            GlobalData.DoInit();
            var fingers = new StageFingers(h.Stage);
            bool finished = false;
            int last = 0;
            h.Stage.Routines.Start(async () =>
            {
                await Journey.Run(new UiHand(h.Stage, fingers), () => new Player(h.Stage, fingers), n =>
                {
                    last = n;
                    Console.WriteLine($"level {n} (class {GlobalData.GetResId(n)}): won");
                });
                finished = true;
            });
            bool ran = h.RunUntil(() => finished, Patience * GlobalData.LevelAssets.Length);
            var saved = SaveFile.Load(h.Data, h.Log);
            int completed = saved?.levels.Count(l => l.status == LevelStatus.Completed) ?? 0;
            result = !ran ? $"failed: stuck after level {last}"
                : completed != GlobalData.LevelAssets.Length ? $"failed: the save holds {completed} completed levels"
                : $"done: {completed} levels completed, the coming-soon scene reached";
        }
        catch (Exception e)
        {
            result = "failed: " + e.Message;
        }
        Console.WriteLine($"the whole game: {result} ({watch.ElapsedMilliseconds} ms)");
        return result.StartsWith("done") ? 0 : 1;
    }

    /// <summary>The touchable things of the level and how they stand, to see why a play did not win.</summary>
    public static string Describe(Headless h)
    {
        var items = Levels.SceneOf(h).GetInChildren<TouchedItem>();
        return " [" + string.Join(", ", items.Select(i =>
            $"{i.Node.Name} at {i.Node.XY.X:0.##},{i.Node.XY.Y:0.##} turned {i.Node.LocalRotation:0.#}{(i.TouchEnabled ? "" : " locked")}")) + "]";
    }

    /// <summary>
    /// Runs a playthrough on the showing level until the level is won or the playthrough is stuck, calling
    /// <paramref name="middle"/> once when it says it is half way; true when the level was won.
    /// </summary>
    public static bool PlayToWin(Headless h, Playthrough play, Action? middle = null)
    {
        var player = new Player(h.Stage, new StageFingers(h.Stage), () => Levels.SceneOf(h));
        bool finished = false, midShot = false;
        h.Stage.Routines.Start(async () =>
        {
            await play.Play(player);
            finished = true;
        });
        var level = Levels.LevelOf(h);
        h.RunUntil(() =>
        {
            if (player.ReachedMiddle && !midShot)
            {
                midShot = true;
                middle?.Invoke();
            }
            return level.completed || finished;
        }, Patience);
        // A level often wins a moment after the last touch, once its last motion has played.
        if (finished && !level.completed)
            h.RunUntil(() => level.completed, 5);
        return level.completed;
    }

    /// <summary>Plays one class on one seed; the answer starts with "won" or says what went wrong.</summary>
    public static string PlayOne(int cls, int seed, Options o, int fps, string? shots)
    {
        var play = Playthrough.For(cls);
        if (play == null)
            return $"failed: class {cls} has no playthrough";
        using var h = Levels.New(cls, o.Screen, seed, fps);
        try
        {
            Levels.Open(h, cls);
            if (shots != null)
                h.SavePng(Path.Combine(shots, $"class{cls}-start.png"));
            bool won = PlayToWin(h, play, () =>
            {
                if (shots != null)
                    h.SavePng(Path.Combine(shots, $"class{cls}-mid.png"));
            });
            if (!won)
                return "failed: the playthrough did not win" + Describe(h);
            // The win: confetti, the sound, then the popup after its wait.
            h.StepSeconds(0.6f);
            if (shots != null)
                h.SavePng(Path.Combine(shots, $"class{cls}-won.png"));
            // A class tried alone keeps no record and shows no popup.
            if (h.Binder == null)
            {
                h.StepSeconds(GamePage.PopupDelay);
                var record = GlobalData.GetLevel(Levels.NumberOf(cls));
                if (record.status != LevelStatus.Completed)
                    return "failed: won, but the save does not say so";
            }
            var leaks = LevelChecks.AfterClean(h);
            return leaks.Count == 0 ? "won" : "failed: after clean-up " + string.Join("; ", leaks);
        }
        catch (Exception e)
        {
            return "failed: " + e.Message;
        }
    }
}
