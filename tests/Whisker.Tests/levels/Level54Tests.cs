using System.Numerics;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level54Tests
{
    /// <summary>The torn photo is level 54.</summary>
    private const int LevelNumber = 54;

    /// <summary>After the opening, every shown piece but the named ones is put far off to the side.</summary>
    private static (Headless H, Level54 L) Open(params string[] keep)
    {
        var h = TestGame.Start(level: LevelNumber);
        var l = (Level54)h.Level!;
        h.StepSeconds(6);
        foreach (var (name, piece) in l.pieceDict)
            if (!keep.Contains(name))
                piece.Position = new Vector3(40 + int.Parse(name) * 10, 0, piece.Position.Z);
        return (h, l);
    }

    private static Vector3 Ref(Level54 l, string name) => l.rootView.Require("infos/" + name).Position;

    /// <summary>Where a piece goes beside another that stands where it stands.</summary>
    private static Vector2 Beside(Level54 l, string piece, string to)
    {
        var at = l.pieceDict[to].XY + new Vector2(Ref(l, piece).X - Ref(l, to).X, Ref(l, piece).Y - Ref(l, to).Y);
        return at;
    }

    /// <summary>A finger takes the piece by its middle and lets go once its middle is at the point.</summary>
    private static void Drag(Headless h, Node piece, Vector2 to, bool lift = true)
    {
        var from = piece.XY;
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 8; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 8f));
            h.Step();
        }
        if (!lift)
            return;
        h.Lift();
        h.StepSeconds(0.3f);
    }

    [Fact]
    public void Each_piece_tries_its_neighbours_in_the_table_order_and_the_tears_border_exactly_those()
    {
        var (h, l) = Open();
        using var _ = h;
        string[] expected =
        [
            "2 5 6", "1 3 6", "2 4 6 9 7", "3", "1 6 8 10", "1 2 3 5 8 9", "3 9 12", "5 6 11 9 10", "6 3 7 12 11 8",
            "5 8", "9 8", "7 9",
        ];
        for (int i = 0; i < 12; i++)
            Assert.Equal(expected[i], string.Join(" ", l.infoItems[(i + 1).ToString()].infos.Keys));
        // The whole photo's middle is where the reference layout has its origin, as the finale expects.
        Assert.True((Ref(l, "1") - l.rootView.Require("infos").Position + Level54.PhotoFromFirst).Length() < 1e-4f);

        // Two pieces of the whole photo share a stretch of tear (two corners or more) exactly when they are neighbours.
        var corners = new Dictionary<string, List<Vector2>>();
        foreach (var (name, piece) in l.pieceDict)
        {
            var r = Ref(l, name);
            corners[name] = piece.Need<PolygonCollider>().Points.Select(p => new Vector2(MathF.Round(p.X + r.X, 2), MathF.Round(p.Y + r.Y, 2))).ToList();
        }
        for (int a = 1; a <= 12; a++)
        {
            for (int b = a + 1; b <= 12; b++)
            {
                int shared = corners[a.ToString()].Count(p => corners[b.ToString()].Any(q => Vector2.Distance(p, q) < 0.011f));
                bool neighbours = l.infoItems[a.ToString()].infos.ContainsKey(b.ToString());
                Assert.True(neighbours == shared >= 2, $"pieces {a} and {b}: {shared} corners shared");
            }
        }
    }

    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, false)]
    public void A_piece_let_go_within_reach_of_its_place_beside_a_neighbour_snaps_to_it(float off, bool joins)
    {
        var (h, l) = Open("1", "2");
        using var _ = h;
        var (one, two) = (l.pieceDict["1"], l.pieceDict["2"]);
        one.Position = new Vector3(-1, 3, one.Position.Z);
        two.Position = new Vector3(1, -4, two.Position.Z);
        h.Step();
        var place = Beside(l, "2", "1");
        // Checked straight on the geometry, then through a real drop a little short of the edge.
        two.Position = new Vector3(place + new Vector2(0, off), two.Position.Z);
        Assert.Equal(joins, l.Find(two, out var move) == one);
        two.Position = new Vector3(1, -4, two.Position.Z);
        if (off < 0.5f)
        {
            Drag(h, two, place + new Vector2(0.3f, -0.2f));
            Assert.NotNull(l.dict[two]);
            Assert.Same(l.dict[one], l.dict[two]);
            Assert.Equal(place.X, two.XY.X, 3);
            Assert.Equal(place.Y, two.XY.Y, 3);
            Assert.Equal(Level54.GroupZ, one.Position.Z, 4);
        }
    }

    [Fact]
    public void The_missing_piece_is_never_matched_while_hidden()
    {
        var (h, l) = Open("9");
        using var _ = h;
        var (nine, eleven) = (l.pieceDict["9"], l.pieceDict["11"]);
        Assert.False(eleven.ActiveSelf);
        nine.Position = new Vector3(eleven.XY + new Vector2(Ref(l, "9").X - Ref(l, "11").X, Ref(l, "9").Y - Ref(l, "11").Y), nine.Position.Z);
        Assert.Null(l.Find(nine, out var move));
        Assert.Equal(Vector3.Zero, move);
        eleven.SetActive(true);
        Assert.Same(eleven, l.Find(nine, out var _));
    }

    [Fact]
    public void A_group_of_one_and_two_dropped_by_five_stays_apart_but_five_dropped_by_it_joins_one()
    {
        var (h, l) = Open("1", "2", "5");
        using var _ = h;
        var (one, two, five) = (l.pieceDict["1"], l.pieceDict["2"], l.pieceDict["5"]);
        one.Position = new Vector3(-1.5f, 4, one.Position.Z);
        two.Position = new Vector3(2, 7, two.Position.Z);
        five.Position = new Vector3(0, -5, five.Position.Z);
        h.Step();
        Drag(h, two, Beside(l, "2", "1"));
        var group = l.dict[one]!;
        // The group, dragged so that five lies just where it belongs under one: each member first finds the other.
        var target = five.XY + new Vector2(Ref(l, "1").X - Ref(l, "5").X, Ref(l, "1").Y - Ref(l, "5").Y) + new Vector2(0.1f, 0);
        Drag(h, one, target);
        Assert.Null(l.dict[five]);
        Assert.Equal(2, group.items.Count);
        Assert.Equal(Level54.GroupZ, one.Position.Z, 4);
        // Five, dropped by the group, joins it beside one.
        five.Position = new Vector3(0, -5, five.Position.Z);
        h.Step();
        Drag(h, five, Beside(l, "5", "1") + new Vector2(0.2f, 0.2f));
        Assert.Same(group, l.dict[five]);
        Assert.Equal(Beside(l, "5", "1").X, five.XY.X, 3);
    }

    [Fact]
    public void A_group_let_go_hanging_past_the_screens_edge_slides_back_to_show_whole()
    {
        var (h, l) = Open("1", "2");
        using var _ = h;
        var (one, two) = (l.pieceDict["1"], l.pieceDict["2"]);
        one.Position = new Vector3(-1.5f, 0, one.Position.Z);
        two.Position = new Vector3(2, -4, two.Position.Z);
        h.Step();
        Drag(h, two, Beside(l, "2", "1"));
        var group = l.dict[one]!;
        Assert.Contains(two, group.items);
        // Dragged by the left-hand piece to the right edge, the right-hand piece hangs off the screen.
        var half = Whisker.Game.Core.GlobalData.halfWorldSize;
        var lefty = one.XY.X < two.XY.X ? one : two;
        Drag(h, lefty, new Vector2(half.X - 0.3f, 0));
        foreach (var member in group.items)
        {
            var (lo, hi) = member.Need<Whisker.Game.Gameplay.TouchedItem>().touchedCol!.WorldBounds;
            Assert.InRange(lo.X, -half.X - 0.01f, half.X);
            Assert.InRange(hi.X, -half.X, half.X + 0.01f);
        }
    }

    [Fact]
    public void Two_groups_join_at_once_when_a_dragged_member_first_meets_the_other_group()
    {
        var (h, l) = Open("1", "2", "5", "10");
        using var _ = h;
        var (one, two, five, ten) = (l.pieceDict["1"], l.pieceDict["2"], l.pieceDict["5"], l.pieceDict["10"]);
        one.Position = new Vector3(-1.5f, 5, one.Position.Z);
        two.Position = new Vector3(3, 7.5f, two.Position.Z);
        five.Position = new Vector3(-2, -3, five.Position.Z);
        ten.Position = new Vector3(2.5f, -6, ten.Position.Z);
        h.Step();
        Drag(h, two, Beside(l, "2", "1"));
        Drag(h, ten, Beside(l, "10", "5"));
        var upper = l.dict[one]!;
        var lower = l.dict[five]!;
        Assert.NotSame(upper, lower);
        // Drag the lower group by ten so that five comes to within reach of its place under one.
        var fiveAt = Beside(l, "5", "1") + new Vector2(0.25f, -0.2f);
        var by = fiveAt - five.XY;
        Drag(h, ten, ten.XY + by);
        Assert.Same(upper, l.dict[five]);
        Assert.Same(upper, l.dict[ten]);
        Assert.Empty(lower.items);
        Assert.Equal(4, upper.items.Count);
        Assert.Equal(Beside(l, "5", "1").X, five.XY.X, 3);
        Assert.Equal(Beside(l, "10", "5").Y, ten.XY.Y, 3);
        Assert.All(upper.items, p => Assert.Equal(Level54.GroupZ, p.Position.Z, 4));
    }

    [Fact]
    public void The_cat_brings_the_last_piece_once_and_the_photo_comes_whole_to_the_middle()
    {
        var h = TestGame.Start(level: LevelNumber);
        using var _ = h;
        var l = (Level54)h.Level!;
        Assert.False(l.catPaw.ActiveSelf);
        // The hands start below the screen and are on their way up.
        Assert.True(l.handTf.Position.Y < -GlobalData.halfWorldSize.Y - 4);
        h.StepSeconds(6);
        Assert.True(l.pieces.ActiveSelf);
        Assert.False(l.handAnim.ActiveSelf);
        // Lay the eleven shown pieces out as the whole photo, around a middle low on the table, one by one.
        var centre = new Vector2(0, -4.2f);
        var shown = l.pieceDict.Values.Where(p => p.ActiveSelf).ToList();
        foreach (var piece in shown)
            piece.Position = new Vector3(30, 0, piece.Position.Z);
        string[] order = ["6", "1", "2", "3", "4", "5", "8", "9", "7", "10", "12"];
        foreach (var name in order)
        {
            var piece = l.pieceDict[name];
            piece.Position = new Vector3(0, 7.5f, piece.Position.Z);
            h.Step();
            Drag(h, piece, centre + new Vector2(Ref(l, name).X, Ref(l, name).Y) + new Vector2(0.15f, 0.1f));
        }
        Assert.True(l.isCatTricked);
        Assert.True(l.catPaw.ActiveSelf);
        h.StepSeconds(1.2f);
        Assert.True(l.catPaw.XY.X > GlobalData.halfWorldSize.X + 4);
        var eleven = l.pieceDict["11"];
        Assert.Equal(Level54.CatDropX, eleven.XY.X, 3);
        // Picking a piece of the group up and putting it back does not send the cat again, nor win.
        var six = l.pieceDict["6"];
        Drag(h, six, six.XY + new Vector2(0, 0.05f));
        Assert.False(l.completed);
        h.StepSeconds(2);
        Assert.False(l.completed);

        var photoAt = l.pieceDict["1"].Position + Level54.PhotoFromFirst;
        Drag(h, eleven, l.pieceDict["9"].XY + new Vector2(Ref(l, "11").X - Ref(l, "9").X, Ref(l, "11").Y - Ref(l, "9").Y) + new Vector2(0.1f, 0));
        Assert.All(l.pieceDict.Values, p => Assert.False(p.Need<TouchedItem>().TouchEnabled));
        var photo = l.handTf.Require("photo");
        h.RunUntil(() => photo.ActiveSelf, 1);
        // The whole photo takes the pieces' place and sets off from there towards the middle.
        Assert.Same(l.rootView, photo.Parent);
        Assert.False(l.pieces.ActiveSelf);
        var p = new Vector2(photo.Position.X, photo.Position.Y);
        var from = new Vector2(photoAt.X, photoAt.Y);
        Assert.True(MathF.Abs(p.X * from.Y - p.Y * from.X) < 0.01f && p.Length() <= from.Length() + 1e-3f && p.Length() > from.Length() * 0.7f);
        h.StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, photo.Position);
        Assert.False(l.completed);
        h.StepSeconds(0.7f);
        Assert.True(l.completed);
    }
    [Theory]
    [InlineData("2")] // the piece that snaps in is still under the other finger
    [InlineData("1")] // the piece it snaps to is
    public void A_piece_snapping_into_a_group_that_another_finger_drags_keeps_its_place_in_the_group(string heldName)
    {
        var (h, l) = Open("1", "2");
        using var _ = h;
        var one = l.pieceDict["1"];
        var two = l.pieceDict["2"];
        one.Position = one.Position with { X = -2, Y = 0 };
        two.Position = two.Position with { X = 2, Y = -3 };
        h.Step();
        var held = l.pieceDict[heldName];
        h.Press(held.XY, 1);
        h.Step();
        // The other finger brings piece 2 near its place beside piece 1 and lets go: it starts to snap in.
        Drag(h, two, Beside(l, "2", "1") + new Vector2(0.3f, 0.2f), lift: false);
        h.Lift();
        h.Step();
        var hand = held.XY;
        for (int i = 1; i <= 12; i++)
        {
            h.MoveTo(hand + new Vector2(0, -0.25f * i), 1);
            h.Step();
        }
        h.Lift(1);
        h.StepSeconds(0.5f);

        Assert.Same(l.dict[one], l.dict[two]);
        Assert.True(Vector2.Distance(Beside(l, "2", "1"), two.XY) < 0.01f, $"2 at {two.XY}, 1 at {one.XY}");
        var half = GlobalData.halfWorldSize;
        foreach (var piece in new[] { one, two })
            Assert.True(MathF.Abs(piece.XY.X) < half.X && MathF.Abs(piece.XY.Y) < half.Y, $"{piece.Name} at {piece.XY}");
    }
}
