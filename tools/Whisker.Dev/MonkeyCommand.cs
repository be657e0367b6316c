using System.Diagnostics;
using System.Numerics;
using Whisker.Dev.Playthroughs;
using Whisker.Engine.Physics;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>
/// Random play. On a level: fingers tap, press and drag real pieces onto other pieces and off them, two fingers
/// take the same piece or different ones, and the level is restarted or left at any moment. A run fails on any
/// failure in the game, on a piece let go that ends wholly out of reach, when the level's playthrough cannot
/// win it after a restart, and on anything the level leaves behind once it is cleaned up. With --game the
/// fingers roam every page and popup from the start page on. Each failure names the seed that repeats it;
/// the command ends with "N runs, M failed".
/// </summary>
public static class MonkeyCommand
{
    /// <summary>Game seconds of random play a run.</summary>
    public const float PlaySeconds = 25;

    /// <summary>How long a piece that was let go may take to come to rest before it must be in reach.</summary>
    public const float SettleSeconds = 2.5f;

    public static int Run(string[] args)
    {
        var o = Options.Parse(args, "--all", "--game", "--seeds", "--screen");
        int seeds = o.Int("--seeds", 5);
        bool game = o.Flags.Contains("--game");
        var classes = o.Flags.Contains("--all")
            ? Playthrough.All.Select(p => p.ClassNumber).ToList()
            : o.Positional.Select(s => int.TryParse(s, out int c) ? c : throw new UsageException($"'{s}' is not a class number")).ToList();
        if (classes.Count == 0 && !game)
            throw new UsageException("monkey which classes? give numbers, --all or --game");
        int runs = 0, failed = 0;
        void Report(string what, int seed, int of, string result, Stopwatch watch)
        {
            runs++;
            if (result != "ok")
            {
                failed++;
                Console.WriteLine($"{what} seed {seed}: {result}");
            }
            else if (seed == of)
                Console.WriteLine($"{what}: {of} runs ok ({watch.ElapsedMilliseconds} ms the last)");
        }
        foreach (int cls in classes)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                var watch = Stopwatch.StartNew();
                Report($"class {cls}", seed, seeds, RunOne(cls, seed, o.Screen), watch);
            }
        }
        if (game)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                var watch = Stopwatch.StartNew();
                Report("game", seed, seeds, RunGame(seed, o.Screen), watch);
            }
        }
        Console.WriteLine($"{runs} runs, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>One run on one level: random play, then a restart that its playthrough must still win.</summary>
    public static string RunOne(int cls, int seed, Vector2 screen)
    {
        try
        {
            using var h = Levels.New(cls, screen, seed);
            Levels.Open(h, cls);
            var chance = new Random(seed * 7919 + cls);
            var hands = new Hands(h, chance, levelOnly: true);
            int frames = (int)(PlaySeconds / h.Dt);
            // A class tried alone has no page to restart it: it is only played and left.
            bool paged = h.Page != null;
            int restartAt = paged && chance.NextDouble() < 0.6 ? chance.Next(frames) : -1;
            // Every third run leaves in mid-play, fingers still down, instead of winning again.
            bool leaveMidPlay = seed % 3 == 0 || !paged;
            for (int f = 0; f < frames; f++)
            {
                if (f == restartAt)
                    Restart(h);
                hands.Frame();
                h.Step();
                if (hands.OutOfReach() is { } lost)
                    return lost;
                if (Levels.LevelOf(h).completed && chance.NextDouble() < 0.01)
                    break;
            }
            if (!leaveMidPlay)
            {
                hands.LiftAll();
                h.StepSeconds(SettleSeconds);
                if (hands.OutOfReach() is { } lost)
                    return lost;
                Restart(h);
                var play = Playthrough.For(cls);
                if (play != null && !PlayCommand.PlayToWin(h, play))
                    return "failed: after a restart the playthrough could not win" + PlayCommand.Describe(h);
                // The win plays out and its popup comes up, as a player would see before leaving.
                h.StepSeconds(0.6f + GamePage.PopupDelay);
            }
            var leaks = LevelChecks.AfterClean(h);
            return leaks.Count == 0 ? "ok" : "after clean-up " + string.Join("; ", leaks);
        }
        catch (Exception e)
        {
            return Failure(e);
        }
    }

    /// <summary>One run of the whole game from the start page: fingers anywhere, buttons and popups included.</summary>
    public static string RunGame(int seed, Vector2 screen)
    {
        try
        {
            using var h = new Headless(screen, seed);
            GlobalData.DoInit();
            var hands = new Hands(h, new Random(seed * 104729), levelOnly: false);
            int frames = (int)(PlaySeconds * 4 / h.Dt);
            for (int f = 0; f < frames; f++)
            {
                hands.Frame();
                h.Step();
            }
            hands.LiftAll();
            h.StepSeconds(2);
            // Whatever happened, the player's record must still read back whole.
            if (GlobalData.userData.levels.Length < GlobalData.LevelAssets.Length)
                return "failed: the record lost levels";
            return "ok";
        }
        catch (Exception e)
        {
            return Failure(e);
        }
    }

    /// <summary>What went wrong and where: the message and the game's innermost frame.</summary>
    private static string Failure(Exception e)
    {
        var lines = (e.InnerException ?? e).ToString().Split('\n');
        string? where = lines.FirstOrDefault(l => l.TrimStart().StartsWith("at Whisker.Game") && !l.Contains("Headless"))?.Trim() ?? lines.FirstOrDefault(l => l.TrimStart().StartsWith("at Whisker.Dev"))?.Trim();
        return "failed: " + lines[0].Trim() + (where != null ? " " + where : "");
    }

    /// <summary>The restart button's work, with any popup over the level put away first.</summary>
    private static void Restart(Headless h)
    {
        var popups = GameEntry.Instance.popupManager;
        if (popups.views.Any(v => !v.IsHidden))
        {
            foreach (var v in popups.views)
                popups.Hide(v);
            h.StepSeconds(0.6f);
        }
        h.Page?.DoRestart();
        h.Step(2);
    }

    /// <summary>Up to three fingers, each pressing, wandering and lifting at random, mostly on the level's pieces.</summary>
    private sealed class Hands(Headless h, Random chance, bool levelOnly)
    {
        private sealed class Finger
        {
            public Vector2 At, Goal;
            public TouchedItem? Piece;
        }

        private readonly Dictionary<int, Finger> down = [];
        private readonly List<(TouchedItem Piece, BaseLevel Level, float Due, Vector2 Seen)> letGo = [];
        private float now;

        private Vector2 Screen => h.Stage.ScreenSize;

        private BaseLevel? Current => h.Level ?? h.Binder?.levelCtrller;

        public void Frame()
        {
            now += h.Dt;
            int id = chance.Next(3);
            double roll = chance.NextDouble();
            if (!down.TryGetValue(id, out var finger))
            {
                if (roll < 0.08)
                    Press(id);
                return;
            }
            if (roll < 0.05)
            {
                Lift(id, finger);
                return;
            }
            if (roll < 0.09)
                finger.Goal = PickGoal();
            // A hand travels toward its goal at up to 60 pixels a frame, with a little tremble.
            var step = finger.Goal - finger.At;
            if (step.Length() > 60)
                step = Vector2.Normalize(step) * 60;
            var tremble = new Vector2((float)chance.NextDouble() - 0.5f, (float)chance.NextDouble() - 0.5f) * 12;
            finger.At = Vector2.Clamp(finger.At + step + tremble, Vector2.Zero, Screen - Vector2.One);
            h.Stage.Fingers.Move(id, finger.At);
        }

        public void LiftAll()
        {
            foreach (var (id, finger) in down.ToList())
                Lift(id, finger);
        }

        /// <summary>The first piece let go that has had time to settle and lies wholly outside the screen.</summary>
        public string? OutOfReach()
        {
            for (int i = letGo.Count - 1; i >= 0; i--)
            {
                var (piece, level, due, seen) = letGo[i];
                if (due > now)
                    continue;
                letGo.RemoveAt(i);
                if (level != Current || level.deled || piece.Node.IsDestroyed || !piece.Node.ActiveInTree || !piece.TouchEnabled)
                    continue;
                if (down.Values.Any(f => f.Piece == piece))
                    continue;
                // Only a piece at rest counts: one still moving (falling, flying home, or sent round again by
                // the level) is looked at again a little later.
                if (float.IsNaN(seen.X) || Vector2.Distance(seen, piece.Node.XY) > 0.01f)
                {
                    letGo.Add((piece, level, now + 0.25f, piece.Node.XY));
                    continue;
                }
                if (ScreenRect(piece) is { } r && (r.Max.X < 0 || r.Max.Y < 0 || r.Min.X > Screen.X || r.Min.Y > Screen.Y))
                    return $"failed: {piece.Node.Name}, let go, came to rest out of reach at {piece.Node.XY.X:0.##},{piece.Node.XY.Y:0.##}";
            }
            return null;
        }

        private void Press(int id)
        {
            // Level runs press the level, never the buttons and popups over it.
            var at = PickGoal();
            for (int tries = 0; levelOnly && tries < 20 && h.Stage.Ui.IsOver(at); tries++)
                at = PickGoal();
            if (levelOnly && h.Stage.Ui.IsOver(at))
                return;
            var target = TouchManager.Exists ? TouchManager.Instance.FindTarget(at, out _) : null;
            var finger = new Finger { At = at, Goal = PickGoal(), Piece = target?.Get<TouchedItem>() };
            down[id] = finger;
            h.Stage.Fingers.Press(id, at);
        }

        private void Lift(int id, Finger finger)
        {
            h.Stage.Fingers.Lift(id, finger.At);
            down.Remove(id);
            if (finger.Piece != null && Current is { } level)
                letGo.Add((finger.Piece, level, now + SettleSeconds, new Vector2(float.NaN)));
        }

        /// <summary>Where a finger goes next: a piece (half the time), another finger's place, the screen's edge or anywhere.</summary>
        private Vector2 PickGoal()
        {
            double roll = chance.NextDouble();
            var pieces = Pieces();
            if (roll < 0.5 && pieces.Count > 0)
                return pieces[chance.Next(pieces.Count)];
            if (roll < 0.6 && down.Count > 0)
                return down.Values.ElementAt(chance.Next(down.Count)).At;
            if (roll < 0.7)
            {
                var edge = new Vector2((float)chance.NextDouble() * Screen.X, (float)chance.NextDouble() * Screen.Y);
                return chance.Next(4) switch
                {
                    0 => edge with { X = 0 },
                    1 => edge with { X = Screen.X - 1 },
                    2 => edge with { Y = 0 },
                    _ => edge with { Y = Screen.Y - 1 },
                };
            }
            return new Vector2((float)chance.NextDouble() * Screen.X, (float)chance.NextDouble() * Screen.Y);
        }

        /// <summary>The screen points of the level's touchable pieces that lie on the screen.</summary>
        private List<Vector2> Pieces()
        {
            var list = new List<Vector2>();
            if ((h.Page?.levelView ?? h.Binder?.Node) is not { IsDestroyed: false } view)
                return list;
            foreach (var item in view.GetInChildren<TouchedItem>(includeInactive: false))
            {
                if (!item.TouchEnabled)
                    continue;
                var p = h.Stage.MainCamera!.WorldToScreen(item.Node.XY, Screen);
                if (p.X >= 0 && p.Y >= 0 && p.X < Screen.X && p.Y < Screen.Y && (!levelOnly || !h.Stage.Ui.IsOver(p)))
                    list.Add(p);
            }
            return list;
        }

        private (Vector2 Min, Vector2 Max)? ScreenRect(TouchedItem piece)
        {
            var col = piece.touchedCol ?? piece.Node.Get<Collider>();
            if (col == null)
                return null;
            var (lo, hi) = col.WorldBounds;
            var cam = h.Stage.MainCamera!;
            var a = cam.WorldToScreen(lo, Screen);
            var b = cam.WorldToScreen(hi, Screen);
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}
