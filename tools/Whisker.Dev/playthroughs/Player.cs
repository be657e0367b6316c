using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Dev.Playthroughs;

/// <summary>How a playthrough's finger reaches the game: straight into the stage, or as real mouse events.</summary>
public interface IFingerDriver
{
    void Down(int finger, Vector2 screen);

    void Move(int finger, Vector2 screen);

    void Up(int finger, Vector2 screen);
}

/// <summary>Presses the stage's fingers directly, as a touch screen would.</summary>
public sealed class StageFingers(Stage stage) : IFingerDriver
{
    public void Down(int finger, Vector2 screen) => stage.Fingers.Press(finger, screen);

    public void Move(int finger, Vector2 screen) => stage.Fingers.Move(finger, screen);

    public void Up(int finger, Vector2 screen) => stage.Fingers.Lift(finger, screen);
}

/// <summary>
/// A player's hands and eyes: it looks at the scene to find where things are and moves fingers over the screen
/// at a human speed. It never calls a handler or moves a node. In a window the game runs at the real pace
/// (<paramref name="realTime"/>), and what the player works out is thought over off the game's thread.
/// </summary>
public sealed class Player(Stage stage, IFingerDriver fingers, Func<Node>? scene = null, bool realTime = false)
{
    /// <summary>How far a finger travels in a second, in screen pixels.</summary>
    public const float HandSpeed = 1400;

    private readonly Dictionary<int, Vector2> at = [];

    public Stage Stage => stage;

    /// <summary>Set by the playthrough when it is about halfway: the picture of the middle is taken then.</summary>
    public bool ReachedMiddle { get; private set; }

    /// <summary>The level's scene: on the game page, or given for a class tried alone.</summary>
    public Node Scene => scene?.Invoke() ?? (GameEntry.Instance.pageManager.curPage as Whisker.Game.Gameplay.GamePage)?.levelView
        ?? throw new InvalidOperationException("no level is showing");

    public Vector2 ToScreen(Vector2 world) => stage.MainCamera!.WorldToScreen(world, stage.ScreenSize);

    public Vector2 ToWorld(Vector2 screen)
    {
        var p = stage.MainCamera!.ScreenToWorld(screen, stage.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    public void Middle() => ReachedMiddle = true;

    /// <summary>
    /// Works something out, as a player thinks while the scene goes on. In a window it is worked out off the
    /// game's thread while frames pass, so the game's frame times do not carry the player's thinking (class 54's
    /// fits of its last piece made one frame of 70 to 120 ms). Headless, where frames pass as fast as they can
    /// be stepped, the thinking's real time would be minutes of the game's: it is worked out on the frame.
    /// </summary>
    public async Task<T> Think<T>(Func<T> work)
    {
        if (!realTime)
            return work();
        var thought = Task.Run(work);
        while (!thought.IsCompleted)
            await Frame();
        return await thought;
    }

    /// <summary>
    /// Time the player has spent on the game's thread on its own work, in stopwatch ticks: its looks, which draw
    /// the whole frame off screen and read it back. The bench leaves it out of the frames' times.
    /// </summary>
    public long OwnTicks { get; private set; }

    /// <summary>Looks at the screen: the current frame drawn off screen into pixels that can be read.</summary>
    public Sight Look()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return LookNow();
        }
        finally
        {
            OwnTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    private Sight LookNow()
    {
        int w = (int)stage.ScreenSize.X, h = (int)stage.ScreenSize.Y;
        using var image = stage.Renderer.Capture(w, h) ?? throw new InvalidOperationException("the frame could not be drawn");
        var pixels = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        if (!image.ReadPixels(pixels.Info, pixels.GetPixels(), pixels.RowBytes, 0, 0))
        {
            pixels.Dispose();
            throw new InvalidOperationException("the frame's pixels could not be read");
        }
        return new Sight(pixels);
    }

    /// <summary>The world point under a pressed finger.</summary>
    public Vector2 FingerAt(int finger = 0) => ToWorld(at[finger]);

    /// <summary>The part of the world the screen shows.</summary>
    public (Vector2 Min, Vector2 Max) View
    {
        get
        {
            var a = ToWorld(Vector2.Zero);
            var b = ToWorld(stage.ScreenSize);
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>
    /// Where a thing's picture is drawn now, in world units; none when nothing of it shows: hidden, switched
    /// off, faded out or off the screen.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? Drawn(Node thing) =>
        Lit(thing) is { WorldBounds: { } b } && OnScreen(b) ? b : null;

    /// <summary>Whether a thing's picture shows on the screen now; one of unknown size shows wherever it is lit.</summary>
    public bool Shows(Node thing) => Lit(thing) is { } d && (d.WorldBounds is not { } b || OnScreen(b));

    private static Whisker.Engine.Drawing.Drawable? Lit(Node thing) =>
        thing.ActiveInTree && thing.Get<Whisker.Engine.Drawing.Drawable>() is { Enabled: true } d && d.Alpha * d.Tint.Alpha > 0 ? d : null;

    private bool OnScreen((Vector2 Min, Vector2 Max) b)
    {
        var (lo, hi) = View;
        return b.Max.X > lo.X && b.Min.X < hi.X && b.Max.Y > lo.Y && b.Min.Y < hi.Y;
    }

    /// <summary>
    /// Watches things until none of them has moved or turned for a while, as an eye tells that a pile has come to
    /// rest; false when they were still moving at the end.
    /// </summary>
    public async Task<bool> UntilStill(IReadOnlyList<Node> things, double calm = 0.25, double most = 4)
    {
        static (Vector2 At, float Angle)[] Pose(IReadOnlyList<Node> things) => things.Select(t => (t.XY, t.Rotation)).ToArray();
        double start = stage.Clock.Time, since = start;
        // Each thing is measured against where it was when the calm began, so a slow creep shows as well.
        var rest = Pose(things);
        while (stage.Clock.Time - start < most)
        {
            await Frame();
            var now = Pose(things);
            bool moved = false;
            for (int i = 0; i < now.Length; i++)
                moved |= Vector2.Distance(now[i].At, rest[i].At) > 0.005f
                    || MathF.Abs(Whisker.Engine.Motion.Angles.Delta(rest[i].Angle, now[i].Angle)) > 0.2f;
            if (moved)
            {
                rest = now;
                since = stage.Clock.Time;
            }
            else if (stage.Clock.Time - since >= calm)
                return true;
        }
        return false;
    }

    public Whisker.Engine.Time.Wait Frame() => stage.NextFrame(Lifetime.Forever);

    public Whisker.Engine.Time.Wait Seconds(double s) => stage.Seconds(Lifetime.Forever, s);

    public async Task Press(Vector2 world, int finger = 0)
    {
        var s = ToScreen(world);
        fingers.Down(finger, s);
        at[finger] = s;
        await Frame();
    }

    /// <summary>Moves a pressed finger along a straight line to a world point, one frame at a time.</summary>
    public async Task MoveTo(Vector2 world, int finger = 0)
    {
        var target = ToScreen(world);
        var from = at[finger];
        float dist = Vector2.Distance(from, target);
        float step = HandSpeed * (float)(1 / 60.0);
        int n = Math.Max(1, (int)MathF.Ceiling(dist / step));
        for (int i = 1; i <= n; i++)
        {
            var p = Vector2.Lerp(from, target, i / (float)n);
            fingers.Move(finger, p);
            at[finger] = p;
            await Frame();
        }
    }

    public async Task Lift(int finger = 0)
    {
        fingers.Up(finger, at[finger]);
        at.Remove(finger);
        await Frame();
    }

    public async Task Tap(Vector2 world, int finger = 0)
    {
        await Press(world, finger);
        await Seconds(0.08);
        await Lift(finger);
    }

    public async Task Drag(Vector2 from, Vector2 to, int finger = 0)
    {
        await Press(from, finger);
        await Seconds(0.1);
        await MoveTo(to, finger);
        await Seconds(0.1);
        await Lift(finger);
    }

    /// <summary>
    /// Circles a pressed finger about a centre by an angle in degrees (counterclockwise is positive), keeping
    /// its distance; the steps stay small enough to read as a smooth turn.
    /// </summary>
    public async Task Orbit(Vector2 centre, float degrees, int finger = 0)
    {
        var start = ToWorld(at[finger]) - centre;
        float radius = start.Length();
        float a0 = MathF.Atan2(start.Y, start.X);
        float screenRadius = radius * stage.MainCamera!.PixelsPerUnit(stage.ScreenSize.Y);
        float perFrame = HandSpeed / 60 / MathF.Max(screenRadius, 1);
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(degrees * MathF.PI / 180) / perFrame));
        for (int i = 1; i <= n; i++)
        {
            float a = a0 + degrees * MathF.PI / 180 * i / n;
            var p = ToScreen(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            fingers.Move(finger, p);
            at[finger] = p;
            await Frame();
        }
    }
}

/// <summary>A level played to its win by a player's fingers.</summary>
public abstract class Playthrough
{
    /// <summary>The level class it plays.</summary>
    public abstract int ClassNumber { get; }

    public abstract Task Play(Player p);

    public static IReadOnlyList<Playthrough> All { get; } = typeof(Playthrough).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Playthrough)) && !t.IsAbstract)
        .Select(t => (Playthrough)Activator.CreateInstance(t)!)
        .OrderBy(p => Array.IndexOf(GlobalData.LevelAssets, p.ClassNumber) is var i && i < 0 ? 99 : i)
        .ToList();

    public static Playthrough? For(int classNumber) => All.FirstOrDefault(p => p.ClassNumber == classNumber);
}
