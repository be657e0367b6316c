using System.Diagnostics;
using System.Numerics;
using Whisker.Dev.Playthroughs;
using Whisker.Game.Core;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>
/// Random play: fingers press, drag, tap and rub all over the screen (one, two or three at a time) for a while,
/// then the level is left. Any failure in the game, or anything the level leaves running, fails the run, and the
/// line names the seed that repeats it. Ends with "N runs, M failed".
/// </summary>
public static class MonkeyCommand
{
    /// <summary>Game seconds of random play a run.</summary>
    public const float PlaySeconds = 25;

    public static int Run(string[] args)
    {
        var o = Options.Parse(args, "--all", "--game", "--seeds", "--screen");
        int seeds = o.Int("--seeds", 5);
        var classes = o.Flags.Contains("--all") || o.Flags.Contains("--game")
            ? Playthrough.All.Select(p => p.ClassNumber).ToList()
            : o.Positional.Select(s => int.TryParse(s, out int c) ? c : throw new UsageException($"'{s}' is not a class number")).ToList();
        if (classes.Count == 0)
            throw new UsageException("monkey which classes? give numbers or --all");
        int runs = 0, failed = 0;
        foreach (int cls in classes)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                runs++;
                var watch = Stopwatch.StartNew();
                string result = RunOne(cls, seed, o.Screen);
                if (result != "ok")
                {
                    failed++;
                    Console.WriteLine($"class {cls} seed {seed}: {result}");
                }
                else if (seed == seeds)
                    Console.WriteLine($"class {cls}: {seeds} runs ok ({watch.ElapsedMilliseconds} ms the last)");
            }
        }
        Console.WriteLine($"{runs} runs, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    public static string RunOne(int cls, int seed, Vector2 screen)
    {
        try
        {
            using var h = Levels.New(cls, screen, seed);
            Levels.Open(h, cls);
            var chance = new Random(seed * 7919 + cls);
            var fingers = h.Stage.Fingers;
            var down = new Dictionary<int, Vector2>();
            int frames = (int)(PlaySeconds / h.Dt);
            for (int f = 0; f < frames; f++)
            {
                // The level's random play presses the level, not the buttons and popups over it.
                Vector2 Anywhere()
                {
                    for (int tries = 0; ; tries++)
                    {
                        var p = new Vector2((float)chance.NextDouble() * screen.X, (float)chance.NextDouble() * screen.Y);
                        if (tries > 20 || !h.Stage.Ui.IsOver(p))
                            return p;
                    }
                }
                int finger = chance.Next(3);
                double roll = chance.NextDouble();
                if (!down.ContainsKey(finger) && roll < 0.08)
                {
                    var at = Anywhere();
                    fingers.Press(finger, at);
                    down[finger] = at;
                }
                else if (down.TryGetValue(finger, out var at))
                {
                    if (roll < 0.06)
                    {
                        fingers.Lift(finger, at);
                        down.Remove(finger);
                    }
                    else
                    {
                        // A hand wanders in strokes of up to 60 pixels a frame.
                        var next = Vector2.Clamp(at + new Vector2((float)chance.NextDouble() - 0.5f, (float)chance.NextDouble() - 0.5f) * 120, Vector2.Zero, screen - Vector2.One);
                        fingers.Move(finger, next);
                        down[finger] = next;
                    }
                }
                h.Step();
                if (Levels.LevelOf(h).completed && chance.NextDouble() < 0.01)
                    break;
            }
            foreach (var (finger, at) in down)
                fingers.Lift(finger, at);
            h.Step(2);
            var leaks = LevelChecks.AfterClean(h);
            return leaks.Count == 0 ? "ok" : "after clean-up " + string.Join("; ", leaks);
        }
        catch (Exception e)
        {
            return "failed: " + (e.InnerException ?? e).ToString().Split('\n')[0];
        }
    }
}
