using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level42Tests
{
    /// <summary>The rail of hooks is level 45.</summary>
    private const int LevelNumber = 45;

    private static (Headless H, Level42 L) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        return (h, (Level42)h.Level!);
    }

    private static Node Tool(Level42 l, string name) => l.rootView.Require("tools/" + name);

    private static Node Hook(Level42 l, int i) => l.rootView.Require("points").Children[i];

    /// <summary>Takes a tool by its loop and lets it go at a point, then lets the motions finish.</summary>
    private static void Hang(Headless h, Node tool, Vector2 at)
    {
        var from = tool.Require("loop").XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 10; i++)
        {
            h.MoveTo(Vector2.Lerp(from, at, i / 10f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(0.3f);
    }

    [Fact]
    public void A_loop_near_a_hook_slides_onto_the_earlier_hook_a_taken_hook_sends_its_tool_home_and_a_miss_flies_home()
    {
        var (h, l) = Open();
        using var _ = h;
        var board = Tool(l, "board");
        var pin = Tool(l, "pin");
        var boardHome = board.Position;
        // Halfway between the first two hooks: the first in order takes it.
        Hang(h, board, (Hook(l, 0).XY + Hook(l, 1).XY) / 2);
        Assert.Equal(Hook(l, 0).XY, board.Require("loop").XY);
        Assert.Same(board, l.settled[Hook(l, 0)]);
        Assert.Same(Hook(l, 0), l.settled2[board]);
        Assert.Equal(0, board.Position.Z);

        Hang(h, pin, Hook(l, 0).XY + new Vector2(0.2f, -0.3f));
        Assert.Same(pin, l.settled[Hook(l, 0)]);
        Assert.Null(l.settled2[board]);
        Assert.Equal(boardHome, board.Position);
        Assert.Equal(Hook(l, 0).XY, pin.Require("loop").XY);

        // Let go a hair beyond the reach of every hook: back home, and the hook it left is free.
        var pinHome = l.drags[pin].originPos;
        Hang(h, pin, Hook(l, 2).XY + new Vector2(0, -(Level42.HangReach + 0.02f)));
        Assert.Equal(pinHome, pin.Position);
        Assert.Null(l.settled[Hook(l, 0)]);
        Assert.Null(l.settled2[pin]);
    }

    [Fact]
    public void A_full_rail_with_touching_tools_stays_open_and_rehanging_them_clear_wins()
    {
        var (h, l) = Open();
        using var _ = h;
        string[] crowded = ["board", "grater", "pin", "turner", "whisk"];
        for (int i = 0; i < crowded.Length; i++)
            Hang(h, Tool(l, crowded[i]), Hook(l, i).XY);
        h.StepSeconds(1.5f);
        Assert.False(l.completed);
        Assert.Contains("info: boardhit other", h.Log.Lines);
        Assert.All(l.cols, c => Assert.True(c.Enabled));

        // The pin takes the grater's hook and sends it home: one hook is free, so no test runs.
        Hang(h, Tool(l, "pin"), Hook(l, 1).XY);
        Assert.Null(l.settled2[Tool(l, "grater")]);
        h.StepSeconds(1.5f);
        Assert.False(l.completed);
        // The grater on the free hook: every tool hangs clear, the tools lock and the level is won.
        Hang(h, Tool(l, "grater"), Hook(l, 2).XY);
        Assert.All(l.cols, c => Assert.False(c.Enabled));
        h.StepSeconds(1.2f);
        Assert.True(l.completed);
    }
}
