/*
 * Drags numbered socks in a headless game and checks where they end up through two parts of the
 * level's state: holders, with the left and right sock of each peg, and dict, with each sock's
 * home and freed flag. CuffTo aims the cuff, the sock's first child, while Pull tugs a hanging
 * sock vertically from its middle; both move the finger through Steps. Both also wait 0.7 seconds
 * after lifting, so callers see the sock at rest, except when Pull is told to keep the finger
 * down.
 */
using System.Numerics;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level18Tests
{
    /// <summary>The washing line is level 27.</summary>
    private const int LevelNumber = 27;

    private static Level18 Open(Headless h) => (Level18)h.Level!;

    /// <summary>
    /// The number is padded to two digits, so 3 finds socks/sock03.
    /// </summary>
    private static TouchedItem Sock(Level18 level, int number) =>
        level.rootView.Require($"socks/sock{number:00}").Need<TouchedItem>();

    private static void Steps(Headless h, Vector2 from, Vector2 to)
    {
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 12f));
            h.Step();
        }
    }

    /// <summary>Lifts a loose sock, lets its lean and size settle, and lets go with its cuff at a point.</summary>
    private static void CuffTo(Headless h, TouchedItem sock, Vector2 cuff)
    {
        var at = sock.Node.XY;
        h.Press(at);
        h.StepSeconds(0.3f);
        // Measured while the sock is held and after its lean and size have settled, since both
        // change where the cuff lies relative to the middle. Adding this offset to the target
        // brings the cuff, not the middle, to the point.
        var offset = sock.Node.XY - sock.Node.Children[0].XY;
        Steps(h, at, cuff + offset);
        h.Lift();
        h.StepSeconds(0.7f);
    }

    /// <summary>Takes a hanging sock by its middle and pulls it straight down by a distance.</summary>
    private static void Pull(Headless h, TouchedItem sock, float down, bool lift = true)
    {
        var at = sock.Node.XY;
        h.Press(at);
        h.Step();
        // A negative distance pushes the sock up instead. Without the lift the finger stays down,
        // so the caller can inspect the stretched sock and must lift afterwards.
        Steps(h, at, at - new Vector2(0, down));
        if (lift)
        {
            h.Lift();
            h.StepSeconds(0.7f);
        }
    }

    [Theory]
    [InlineData(0.78f, true)]
    [InlineData(0.82f, false)]
    public void A_sock_clips_on_only_with_its_cuff_closer_than_the_reach_and_else_goes_home(float off, bool clips)
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var sock = Sock(level, 1);
        var home = level.dict[sock].originPos;
        var peg = level.holders[0];
        CuffTo(h, sock, peg.holder.XY + new Vector2(off, 0));
        // Sock 1 is odd and belongs on the left. When it is refused the left place is still empty,
        // so the comparison gives false, as expected.
        Assert.Equal(clips, peg.left == sock);
        if (clips)
            Assert.InRange(Vector2.Distance(sock.Node.Children[0].XY, peg.holder.XY), 0, 0.01f);
        else
        {
            Assert.Equal(new Vector2(home.X, home.Y), sock.Node.XY);
            Assert.Equal(0, sock.Node.LocalRotation, 2);
        }
    }

    [Fact]
    public void Odd_socks_hang_left_and_even_right_and_only_a_true_pair_completes_a_peg()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var peg = level.holders[0];
        // The even sock comes first, which shows that the side follows from the number and not
        // from the order of arrival.
        CuffTo(h, Sock(level, 4), peg.holder.XY);
        CuffTo(h, Sock(level, 3), peg.holder.XY);
        Assert.Same(Sock(level, 3), peg.left);
        Assert.Same(Sock(level, 4), peg.right);
        // Both places are taken, but a pair is 2k and 2k + 1: 4 goes with 5, not with 3.
        Assert.False(peg.IsComplete());

        // Its partner takes the left place and sends the stranger home; that alone never completes the level.
        CuffTo(h, Sock(level, 5), peg.holder.XY);
        Assert.Same(Sock(level, 5), peg.left);
        Assert.True(peg.IsComplete());
        Assert.True(level.dict[Sock(level, 3)].freed);
        var home = level.dict[Sock(level, 3)].originPos;
        Assert.Equal(new Vector2(home.X, home.Y), Sock(level, 3).Node.XY);
    }

    [Fact]
    public void A_hanging_sock_stretches_from_its_peg_springs_back_and_comes_free_only_past_the_pull()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        var sock = Sock(level, 0);
        var state = level.dict[sock];
        var peg = level.holders[1];
        CuffTo(h, sock, peg.holder.XY);
        var hung = sock.Node.Position;

        // Pushed up by one unit, the sock must keep its normal size; only a downward pull
        // stretches it.
        Pull(h, sock, -1, lift: false);
        Assert.Equal(Vector2.One, sock.Node.LocalScale);
        h.Lift();
        h.StepSeconds(0.3f);

        Pull(h, sock, 1, lift: false);
        float r = state.touchRotation * MathF.PI / 180;
        // The stretch depends on the sock's lean when touched, in degrees: with no lean a pull of
        // one unit gives a scale of 1.4. The cuff must stay on the peg meanwhile.
        Assert.Equal(1 + 0.4f * MathF.Cos(r), sock.Node.LocalScale.Y, 2);
        Assert.InRange(Vector2.Distance(sock.Node.Children[0].XY, peg.holder.XY), 0, 0.01f);
        h.Lift();
        h.StepSeconds(0.4f);
        Assert.False(state.freed);
        Assert.Equal(hung, sock.Node.Position);

        // A pull of 1 sprang back and 1.7 frees the sock, so the limit lies between them. Sock 0
        // is even, hence the check on the right place.
        Pull(h, sock, 1.7f);
        Assert.True(state.freed);
        Assert.Null(peg.right);
        Assert.Equal(new Vector2(state.originPos.X, state.originPos.Y), sock.Node.XY);
    }

    [Fact]
    public void With_every_pair_on_a_peg_the_socks_lock_and_the_win_comes_a_second_later()
    {
        using var h = TestGame.Start(level: LevelNumber);
        var level = Open(h);
        for (int k = 0; k < level.holders.Count; k++)
        {
            // Peg k gets socks 2k and 2k + 1, for example 2 and 3 on peg 1.
            CuffTo(h, Sock(level, 2 * k), level.holders[k].holder.XY);
            CuffTo(h, Sock(level, 2 * k + 1), level.holders[k].holder.XY);
        }
        Assert.All(level.dict.Keys, s => Assert.False(s.TouchEnabled));
        Assert.False(level.completed);
        // CuffTo has already waited 0.7 seconds since the last release, so the win must come
        // between about 0.7 and 1.1 seconds after it.
        h.StepSeconds(0.4f);
        Assert.True(level.completed);
    }
}
