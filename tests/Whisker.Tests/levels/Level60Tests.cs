using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level60Tests
{
    /// <summary>Level 58 plays class 60.</summary>
    private const int LevelNumber = 58;

    private static (Headless H, Level60 Level) Open(int seed = 1)
    {
        var h = TestGame.Start(seed: seed, level: LevelNumber);
        h.Step(5);
        return (h, (Level60)h.Level!);
    }

    /// <summary>A drag in 15 steps, then some time for the motions; a settle of 0 stops at the frame of the lift.</summary>
    private static void Drag(Headless h, Vector2 from, Vector2 to, float settle = 0.3f)
    {
        h.Press(from);
        h.Step();
        for (int i = 1; i <= 15; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 15f));
            h.Step();
        }
        h.Lift();
        h.Step();
        h.StepSeconds(settle);
    }

    private static List<Node> Pieces(Level60 level, string name) =>
        level.items.Children.Where(c => c.Name == name).ToList();

    private static Vector2 Slot(Level60 level, string name, int nth) =>
        level.rootView.Require("ans").Children.Where(c => c.Name == name).ElementAt(nth).XY;

    private static Node Shadow(Level60 level, int index) => level.rootView.Require("shadow")[index];

    private static int Played(string id) =>
        AudioManager.Instance.Playing.Values.Count(p => p.clip?.Name.EndsWith(id) == true);

    private static float Tilt(Node n)
    {
        float a = Angles.Normalize(n.LocalRotation);
        return a > 180 ? a - 360 : a;
    }

    [Fact]
    public void A_piece_dropped_on_a_filled_slot_takes_it_and_the_occupant_stays_tilted_under_a_hidden_shadow()
    {
        var (h, level) = Open();
        using var _ = h;
        var wheels = Pieces(level, "wheel");
        var first = Slot(level, "wheel", 0);
        Drag(h, wheels[0].XY, first);
        Assert.Equal(first, wheels[0].XY);
        Assert.Equal(0, wheels[0].Need<SpriteRenderer>().Order);
        Assert.False(Shadow(level, 5).ActiveSelf);
        Assert.Same(wheels[0], level.holders["wheel"].settled[0]);

        Drag(h, wheels[1].XY, first + new Vector2(0.3f, 0.2f));
        Assert.Equal(first, wheels[1].XY);
        Assert.Same(wheels[1], level.holders["wheel"].settled[0]);
        // The one pushed off lies where it was, tipped by up to 10 degrees, and belongs to no slot.
        Assert.Equal(first, wheels[0].XY);
        Assert.InRange(MathF.Abs(Tilt(wheels[0])), 0, 10);
        Assert.DoesNotContain(wheels[0], level.holders["wheel"].settled);
        Assert.False(Shadow(level, 5).ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_piece_let_go_away_from_its_slots_stays_where_it_is_tipped_and_silent(int seed)
    {
        var (h, level) = Open(seed);
        using var _ = h;
        var engine = Pieces(level, "engine")[0];
        var to = Slot(level, "engine", 0) + new Vector2(0.4f, 0.35f);
        // The settle sound is shorter than the tilt, so it is listened for at the lift itself.
        Drag(h, engine.XY, to, settle: 0);
        Assert.Equal(0, Played("common_settle"));
        h.StepSeconds(0.3f);
        Assert.Equal(to, engine.XY, new Near(0.001f));
        Assert.InRange(MathF.Abs(Tilt(engine)), 0, 10.001f);
        Assert.Null(level.holders["engine"].settled[0]);
        Assert.True(Shadow(level, 0).ActiveSelf);
        Assert.Equal(1, engine.LocalScale.X, 3);
        // A wheel is no use on the cab's shadow.
        var wheel = Pieces(level, "wheel")[2];
        Drag(h, wheel.XY, Slot(level, "cab", 0));
        Assert.All(level.holders["cab"].settled, s => Assert.Null(s));
        // Onto its own slot it snaps, and that is heard.
        Drag(h, engine.XY, Slot(level, "engine", 0), settle: 0);
        Assert.Equal(1, Played("common_settle"));
    }

    [Fact]
    public void The_train_is_won_only_by_filling_the_last_empty_slot_and_the_flag_needs_no_shadow()
    {
        var (h, level) = Open();
        using var _ = h;
        var slots = level.rootView.Require("ans").Children.ToList();
        var pieces = level.items.Children.ToList();
        Assert.Equal(13, level.rootView.Require("shadow").ChildCount);
        var used = new Dictionary<string, int>();
        // Everything but the last wheel and the flag.
        var lastWheel = pieces.Last(p => p.Name == "wheel");
        foreach (var piece in pieces.Where(p => p != lastWheel && p.Name != "flag"))
        {
            int nth = used.GetValueOrDefault(piece.Name);
            used[piece.Name] = nth + 1;
            Drag(h, piece.XY, Slot(level, piece.Name, nth));
        }
        Drag(h, pieces.Single(p => p.Name == "flag").XY, Slot(level, "flag", 0));
        Assert.True(level.holders["flag"].IsComplete());
        Assert.False(level.holders["wheel"].IsComplete());
        // The last wheel pushes another off its slot: every slot but one is still filled, and nothing is won.
        var pushed = level.holders["wheel"].settled[0]!;
        Drag(h, lastWheel.XY, Slot(level, "wheel", 0));
        Assert.Equal(0, Played(Level60.TrainSound));
        h.StepSeconds(1.5f);
        Assert.False(level.completed);
        // The pushed one goes on the empty slot: the train toots, every piece is held fast, and the level is won.
        Drag(h, pushed.XY, Slot(level, "wheel", 5));
        Assert.Equal(1, Played(Level60.TrainSound));
        Assert.All(level.items.GetInChildren<Collider>(), c => Assert.False(c.Enabled));
        Assert.False(level.completed);
        h.StepSeconds(1);
        Assert.True(level.completed);
    }

    [Fact]
    public void A_holder_remembers_it_was_complete_until_a_piece_leaves_it()
    {
        var (h, level) = Open();
        using var _ = h;
        var wagons = Pieces(level, "wagon");
        Drag(h, wagons[0].XY, Slot(level, "wagon", 0));
        Assert.False(level.holders["wagon"].IsComplete());
        Drag(h, wagons[1].XY, Slot(level, "wagon", 1));
        Assert.True(level.holders["wagon"].IsComplete());
        Assert.True(level.holders["wagon"].completed);
        Assert.False(Shadow(level, 4).ActiveSelf);
        // Picked up, the wagon leaves its slot: the shadow shows again and the holder is no longer complete.
        h.Press(wagons[1].XY);
        h.Step();
        Assert.True(Shadow(level, 4).ActiveSelf);
        Assert.False(level.holders["wagon"].completed);
        Assert.False(level.holders["wagon"].IsComplete());
        h.Lift();
        h.Step();
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
