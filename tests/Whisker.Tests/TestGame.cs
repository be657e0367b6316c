using System.Numerics;
using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Services;
using Whisker.Game.Host;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Whisker.Tests;

/// <summary>A headless game for a test: started, and entered from the start page into the current level.</summary>
public static class TestGame
{
    public static readonly Vector2 Phone = new(1080, 1920);

    public static Headless Start(int seed = 1, IDataFolder? data = null, Vector2? screen = null, int level = 1)
    {
        var h = new Headless(screen ?? Phone, seed, data);
        if (level != 1)
        {
            GlobalData.DoInit();
            GlobalData.ChangeLevel(level);
        }
        h.EnterLevel();
        h.Step(2);
        return h;
    }

    /// <summary>Screen pixels of a world point, through the game camera.</summary>
    public static Vector2 Screen(this Headless h, Vector2 world) => h.Stage.MainCamera!.WorldToScreen(world, h.Stage.ScreenSize);

    public static void Press(this Headless h, Vector2 world, int finger = 0) => h.Stage.Fingers.Press(finger, h.Screen(world));

    public static void MoveTo(this Headless h, Vector2 world, int finger = 0) => h.Stage.Fingers.Move(finger, h.Screen(world));

    /// <summary>A canvas node by path, such as "canvas/ui/btnPause".</summary>
    public static Node Ui(this Headless h, string path) =>
        h.Stage.Ui.Root.Find(path) ?? throw new InvalidOperationException($"nothing at '{path}' on the canvas");

    /// <summary>Screen pixels of the middle of an interface rectangle as drawn.</summary>
    public static Vector2 ScreenOf(this Headless h, Node node)
    {
        h.Stage.Ui.Arrange();
        var rect = node.Need<UiRect>();
        var (min, size) = rect.Local;
        return h.Stage.Ui.CanvasToScreen(Vector2.Transform(min + size / 2, rect.ToCanvas));
    }

    /// <summary>A finger tap on an interface node, where it is drawn, and a few frames for what follows.</summary>
    public static void Tap(this Headless h, Node node) => h.TapAt(h.ScreenOf(node));

    public static void Tap(this Headless h, string path) => h.Tap(h.Ui(path));

    public static void TapAt(this Headless h, Vector2 screen)
    {
        h.Stage.Fingers.Press(0, screen);
        h.Step(3);
        h.Stage.Fingers.Lift(0, screen);
        h.Step(2);
    }

    /// <summary>The analytics events written so far, in order.</summary>
    public static List<string> Events(this Headless h)
    {
        var bytes = h.Data.Read(EventsFile.FileName);
        if (bytes == null)
            return [];
        return System.Text.Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();
    }

    public static T Popup<T>(this Headless h) where T : PopBase =>
        GameEntry.Instance.popupManager.views.OfType<T>().Single();

    public static bool Showing<T>(this Headless h) where T : PopBase =>
        GameEntry.Instance.popupManager.views.OfType<T>().Any(v => !v.IsHidden && !v.IsHiding);

    /// <summary>Steps until no page is changing and a popup's drop has ended.</summary>
    public static void Settle(this Headless h)
    {
        h.RunUntil(() => !GameEntry.Instance.pageManager.IsChanging, 10);
        h.StepSeconds(1.1f);
    }

    public static void Lift(this Headless h, int finger = 0)
    {
        var f = h.Stage.Fingers.Down.FirstOrDefault(x => x.Index == finger);
        h.Stage.Fingers.Lift(finger, f?.Screen ?? Vector2.Zero);
    }

    /// <summary>
    /// A finger presses at one world point and moves to another in even steps, a frame each, then lifts (and a
    /// frame passes) unless told to hold on.
    /// </summary>
    public static void Drag(this Headless h, Vector2 from, Vector2 to, int steps = 12, bool lift = true, int finger = 0)
    {
        h.Press(from, finger);
        h.Step();
        for (int i = 1; i <= steps; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / (float)steps), finger);
            h.Step();
        }
        if (lift)
        {
            h.Lift(finger);
            h.Step();
        }
    }

    /// <summary>A finger carries a thing from where it lies to a point and lets go; then its motions get time to end.</summary>
    public static void Carry(this Headless h, Node thing, Vector2 to, float settle = 0.3f)
    {
        h.Drag(thing.XY, to);
        h.StepSeconds(settle);
    }

    /// <summary>
    /// Two fingers press, wander and lift at random over the level's part of the screen for some frames, then
    /// let go.
    /// </summary>
    public static void RandomFingers(this Headless h, Random rng, int frames)
    {
        var half = GlobalData.halfWorldSize;
        Vector2 Anywhere() => new((float)(rng.NextDouble() * 2 - 1) * half.X * 0.95f, (float)(rng.NextDouble() * 2 - 1) * half.Y * 0.8f);
        var down = new bool[2];
        for (int step = 0; step < frames; step++)
        {
            int f = rng.Next(2);
            if (!down[f] && rng.Next(4) == 0)
            {
                h.Press(Anywhere(), f);
                down[f] = true;
            }
            else if (down[f] && rng.Next(8) == 0)
            {
                h.Lift(f);
                down[f] = false;
            }
            else if (down[f])
                h.MoveTo(Anywhere(), f);
            h.Step();
        }
        for (int f = 0; f < 2; f++)
            if (down[f])
                h.Lift(f);
    }
}
