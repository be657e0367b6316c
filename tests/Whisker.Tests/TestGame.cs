using System.Numerics;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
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

    public static void Lift(this Headless h, int finger = 0)
    {
        var f = h.Stage.Fingers.Down.FirstOrDefault(x => x.Index == finger);
        h.Stage.Fingers.Lift(finger, f?.Screen ?? Vector2.Zero);
    }
}
