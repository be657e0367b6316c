/*
 * Checks the base pieces that the rest of the game stands on: the camera's fit to the screen, the
 * clock, the tick event, delayed actions, routines and two small helpers. Nearly all tests start a
 * whole game without a window through TestGame.Start and drive time by hand, so nothing moves
 * between steps. GlobalData is static and shared, so a handler added to it has to be taken off
 * again.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Xunit;

namespace Whisker.Tests;

public class CoreTests
{
    /// <summary>
    /// The view grows on whichever side has room to spare. At 1080x2400 the half width stays 5.4
    /// and the half height becomes 5.4 * 2400 / 1080 = 12; at 1536x2048 the height stays 9.6 and
    /// the width becomes 9.6 * 0.75 = 7.2. In these rows the lift follows pixels per unit: 100
    /// gives 1.5, 66.67 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 9.6f, 5.4f, 1.5f)]
    [InlineData(1080, 2400, 12f, 5.4f, 1.5f)]
    [InlineData(1536, 2048, 9.6f, 7.2f, 1.6f)]
    [InlineData(720, 1280, 9.6f, 5.4f, 1f)]
    public void The_camera_keeps_the_design_area_visible(int w, int h, float size, float halfX, float lift)
    {
        using var g = TestGame.Start(screen: new Vector2(w, h));
        Assert.Equal(size, g.Stage.MainCamera!.OrthographicSize, 3);
        Assert.Equal(halfX, GlobalData.halfWorldSize.X, 3);
        Assert.Equal(size, GlobalData.halfWorldSize.Y, 3);
        Assert.Equal(lift, GlobalData.dragOffset.Y, 3);
    }

    [Fact]
    public void A_faster_clock_makes_more_game_time_a_frame_and_still_caps_a_stall()
    {
        using var g = TestGame.Start();
        var clock = g.Stage.Clock;
        clock.Speed = 3;
        double t0 = clock.Time;
        g.Stage.Step(0.02f);
        Assert.Equal(0.06, clock.Time - t0, 5);
        // A stalled second at speed 3 would be 3 s of game time; the delta is held at 0.1.
        g.Stage.Step(1);
        Assert.Equal(0.1f, clock.Delta, 5);
    }

    [Fact]
    public void A_tick_handler_that_leaves_during_a_tick_does_not_stop_the_others()
    {
        using var h = TestGame.Start();
        int a = 0, b = 0;
        void A(float dt)
        {
            a++;
            GlobalData.OnTick -= A;
        }
        void B(float dt) => b++;
        // A is added before B, so if its leaving cut the round short, B would miss the first tick
        // and count 2.
        GlobalData.OnTick += A;
        GlobalData.OnTick += B;
        h.Step(3);
        GlobalData.OnTick -= B;
        Assert.Equal(1, a);
        Assert.Equal(3, b);
    }

    [Fact]
    public void Delayed_actions_wait_as_told()
    {
        using var h = TestGame.Start();
        var log = new List<string>();
        DelayToInvoke.DelayToInvokeDo(() => log.Add("now"), 0).Start();
        DelayToInvoke.DelayToInvokeDo(() => log.Add("half"), 0.5f).Start();
        DelayToInvoke.DelayToInvokeFrame(() => log.Add("frame3"), 3).Start();
        DelayToInvoke.DelayToInvokeUntil(() => log.Add("until"), () => true).Start();
        // No step has run yet, so a zero delay and a condition that already holds must both act
        // within Start itself.
        Assert.Equal(["now", "until"], log);
        h.Step(3);
        Assert.Contains("frame3", log);
        Assert.DoesNotContain("half", log);
        h.StepSeconds(0.5f);
        Assert.Contains("half", log);
        Assert.Throws<NotSupportedException>(() => DelayToInvoke.DelayToInvokeDo(null, 1).Reset());
    }

    [Fact]
    public void A_routine_stops_when_its_lifetime_ends_and_its_failure_reaches_the_log()
    {
        using var h = TestGame.Start();
        var life = new Lifetime();
        bool resumed = false;
        h.Stage.Routines.Start(async () =>
        {
            await h.Stage.Seconds(life, 0.2);
            resumed = true;
        });
        // Ended before the 0.2 s are up, so the wait must never resume, even though 0.5 s then
        // pass.
        life.End();
        h.StepSeconds(0.5f);
        Assert.False(resumed);

        h.Stage.Routines.Start(async () =>
        {
            await h.Stage.NextFrame(Lifetime.Forever);
            throw new InvalidOperationException("boom");
        });
        var e = Assert.Throws<InvalidOperationException>(() => h.Step(2));
        Assert.Contains("boom", e.Message);
    }

    private enum Sample
    {
        [System.ComponentModel.Description("first one")]
        One = 1,
        Two = 2,
    }

    [Fact]
    public void Enum_helpers_and_the_two_key_map()
    {
        Assert.Equal("first one", EnumHelper.GetDescription(Sample.One));
        // Two carries no description, so the helper falls back to the member's name.
        Assert.Equal("Two", EnumHelper.GetDescription(Sample.Two));
        Assert.Equal(new Dictionary<string, int> { ["first one"] = 1, ["Two"] = 2 }, EnumHelper.GetNameAndValue(typeof(Sample)));
        Assert.Equal("pages/start", EnumHelper.GetSpecificAttrFromEnum<PageAttribute>(PageEnum.Start)!.resAddr);
        Assert.Equal("pages/GamePage", EnumHelper.GetSpecificAttrFromEnum<PageAttribute>(PageEnum.Game)!.resAddr);

        var map = new MultiKeyDictionary<int, string, int>();
        Assert.False(map.ContainsKey(1, "a"));
        Assert.Empty(map);
        map[1]["a"] = 5;
        Assert.True(map.ContainsKey(1, "a"));
        // Merely reading an outer key creates its inner map, which is why the count becomes 2;
        // ContainsKey above created nothing.
        _ = map[2];
        Assert.Equal(2, map.Count);
    }
}
