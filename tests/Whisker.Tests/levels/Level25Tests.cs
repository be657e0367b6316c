/*
 * Tests the laundry level, where garments are dragged from a basket to three machines that each
 * accept certain ones. Open builds the game with this level alone and waits until the basket has
 * risen. Bring does a whole drag, allowing for the offset at which a held garment hangs from the
 * finger; its settle time decides whether a test sees a shake or flight still under way or already
 * finished.
 */
using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

/// <summary>The laundry is played by no level number: it is tried alone.</summary>
public class Level25Tests
{
    /// <summary>
    /// The half second outlasts the basket's rise, so garments are at their resting places when a
    /// test begins. The caller disposes the game.
    /// </summary>
    private static (Headless H, Level25 Level) Open(int seed = 1)
    {
        var h = new Headless(TestGame.Phone, seed, alone: 25);
        h.Step(2);
        h.StepSeconds(0.5f);
        return (h, (Level25)h.Binder!.levelCtrller!);
    }

    private static Node Garment(Level25 level, string name) => level.washTub.Require(name);

    /// <summary>A finger takes a garment and lets go of it with the garment at a point.</summary>
    private static void Bring(Headless h, Node garment, Vector2 to, float settle = 0.35f)
    {
        var from = garment.XY;
        var lift = new Vector2(GlobalData.dragOffset.X, GlobalData.dragOffset.Y);
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 8; i++)
        {
            // A held garment sits at the finger plus dragOffset, so the finger must end at to -
            // lift for the garment to end at to, reached at i = 8.
            h.MoveTo(Vector2.Lerp(from, to - lift, i / 8f));
            h.Step();
        }
        h.Lift();
        h.StepSeconds(settle);
    }

    /// <summary>
    /// Compares x and y with the garment's entry in originInfos, within a thousandth, and leaves
    /// depth out.
    /// </summary>
    private static bool AtHome(Level25 level, Node g) =>
        Vector2.Distance(new Vector2(level.originInfos[g].X, level.originInfos[g].Y), g.XY) < 1e-3f;

    [Fact]
    public void The_basket_rises_five_units_into_place_at_the_start()
    {
        // Open is not used, as its wait would run past the rise that is tested here.
        var h = new Headless(TestGame.Phone, 1, alone: 25);
        using (h)
        {
            h.Step(2);
            var level = (Level25)h.Binder!.levelCtrller!;
            float place = level.tubOriginPos.Y + Level25.TubDrop;
            Assert.True(level.washTub.XY.Y < place - 1, $"the basket starts at {level.washTub.XY.Y}");
            h.StepSeconds(0.35f);
            Assert.Equal(place, level.washTub.XY.Y, 3);
        }
    }

    [Fact]
    public void A_garment_at_a_machine_that_does_not_take_it_shakes_that_machine_and_flies_home_and_one_dropped_elsewhere_just_goes_home()
    {
        var (h, level) = Open();
        using (h)
        {
            var sock = Garment(level, "sock03");
            var tops = level.machines[0];
            var home = tops.view.XY;
            // Only 0.05 s is left after the release, so the machine is caught off its place in
            // mid-shake; a longer wait could find it back at rest.
            Bring(h, sock, tops.Door + new Vector2(0.5f, 0.5f), 0.05f);
            Assert.NotEqual(home, tops.view.XY);
            h.StepSeconds(0.3f);
            Assert.True(AtHome(level, sock));
            // The garment must be able to be taken again once it is home.
            Assert.True(sock.Get<Collider>()!.Enabled);
            h.StepSeconds(1);
            Assert.Equal(home, tops.view.XY);

            // Let go between the basket and the machines: home, and nothing shakes.
            Bring(h, sock, new Vector2(0, -3), 0.05f);
            // A machine that never shook has no tween, while one that shook earlier in this test
            // has a finished one; both count as still.
            Assert.All(level.machines, m => Assert.True(m.shakeTween is null or { IsDone: true }));
            h.StepSeconds(0.3f);
            Assert.True(AtHome(level, sock));
        }
    }

    [Fact]
    public void A_garment_caught_on_its_way_back_stays_in_the_hand_drawn_over_the_heap()
    {
        var (h, level) = Open();
        using (h)
        {
            var jeans = Garment(level, "jeans01");
            int rest = jeans.Need<Whisker.Engine.Drawing.SpriteRenderer>().Order;
            Bring(h, jeans, new Vector2(0, 7), 0.05f);
            // Pressed where the garment is 0.05 s into its flight home. Holding it for 0.4 s gives
            // that flight time to end, so if it were still running it would pull the garment out
            // of the hand.
            h.Press(jeans.XY);
            h.Step();
            var to = new Vector2(1, 6);
            h.MoveTo(to);
            h.StepSeconds(0.4f);
            var lift = new Vector2(GlobalData.dragOffset.X, GlobalData.dragOffset.Y);
            Assert.True(Vector2.Distance(to + lift, jeans.XY) < 0.01f, $"pulled to {jeans.XY}");
            Assert.Equal(Level25.HeldOrder, jeans.Need<Whisker.Engine.Drawing.SpriteRenderer>().Order);
            h.Lift();
            h.StepSeconds(0.4f);
            Assert.True(AtHome(level, jeans));
            Assert.Equal(rest, jeans.Need<Whisker.Engine.Drawing.SpriteRenderer>().Order);
        }
    }

    [Fact]
    public void Refused_twice_in_a_row_the_machine_shakes_anew_and_comes_back_to_its_place()
    {
        var (h, level) = Open();
        using (h)
        {
            var socks = level.machines[2];
            var home = socks.view.XY;
            Bring(h, Garment(level, "jeans01"), socks.Door, 0.1f);
            // The second refusal follows soon after the first. If a new shake took a displaced
            // position for the machine's place, the exact comparison below would fail.
            Bring(h, Garment(level, "tee04"), socks.Door, 0.1f);
            h.StepSeconds(1.2f);
            Assert.Equal(home, socks.view.XY);
        }
    }

    [Fact]
    public void The_right_machine_swallows_its_clothes_closes_when_full_then_refuses_and_all_three_closed_win()
    {
        var (h, level) = Open();
        using (h)
        {
            var socks = level.machines[2];
            // Maps garment numbers to node names, because MachineIds lists numbers while garments
            // are looked up by name. Two garments with the same number would make this throw.
            var names = level.washTub.Children.ToDictionary(g => Level25.NumberOf(g), g => g.Name);
            foreach (int id in Level25.MachineIds[2])
            {
                var g = Garment(level, names[id]);
                Bring(h, g, socks.Door);
                // A swallowed garment is shrunk to nothing and its collider switched off, so it
                // can neither be seen nor taken back.
                Assert.False(g.Get<Collider>()!.Enabled);
                Assert.Equal(Vector2.Zero, g.LocalScale);
            }
            Assert.True(socks.completed);
            Assert.False(socks.opened.ActiveSelf);
            Assert.True(socks.closed.ActiveSelf);
            h.StepSeconds(0.5f);

            // A full machine takes nothing more, not even what it would have washed.
            var home = socks.view.XY;
            var shirt = Garment(level, names[8]);
            Bring(h, shirt, socks.Door, 0.05f);
            Assert.NotEqual(home, socks.view.XY);
            h.StepSeconds(1.2f);
            Assert.True(AtHome(level, shirt));

            // Fills the other two machines. The third to close brings count to 3 and wins within
            // the last garment's settling time.
            for (int m = 0; m < 2; m++)
                foreach (int id in Level25.MachineIds[m])
                    Bring(h, Garment(level, names[id]), level.machines[m].Door);
            Assert.Equal(3, level.count);
            Assert.True(level.completed);
        }
    }
}
