/*
 * Plays the snowman level through a simulated finger and stepped frames, then checks nodes, sounds
 * and flags. Open starts the game, Drag carries parts to the places Marker finds, and
 * PlaceFirstStep leads into the second stage, where the cat takes the pom-pom away. The tests run
 * on the level's own timers: about 4 seconds after PlaceFirstStep the cat is gone, and checks made
 * earlier or later see a different state. The pom-pom can be placed only after the other
 * second-stage parts are on and the cat has brought it back.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Levels;
using Xunit;

namespace Whisker.Tests;

public class Level59Tests
{
    /// <summary>Level 57 plays class 59.</summary>
    private const int LevelNumber = 57;

    /// <summary>
    /// The caller owns the returned Headless and must dispose it, which the tests do with "using
    /// var _ = h". The cast throws if the level number starts another class.
    /// </summary>
    private static (Headless H, Level59 Level) Open()
    {
        var h = TestGame.Start(level: LevelNumber);
        h.Step(5);
        return (h, (Level59)h.Level!);
    }

    private static void Drag(Headless h, Vector2 from, Vector2 to)
    {
        h.Press(from);
        h.Step();
        // The press already stands at the starting point, so the moves begin at 1/15 of the way
        // and end exactly on the target at 15/15, a frame for each.
        for (int i = 1; i <= 15; i++)
        {
            h.MoveTo(Vector2.Lerp(from, to, i / 15f));
            h.Step();
        }
        h.Lift();
        h.Step();
        // Gives the snap into place or the glide home time to end, so callers can compare
        // positions at once. Timed waits after a Drag start with these 0.3 seconds already spent.
        h.StepSeconds(0.3f);
    }

    /// <summary>
    /// Places may share a name, so nth counts from 0 among the children of that name, in child
    /// order. ElementAt throws when there are too few.
    /// </summary>
    private static Node Marker(Level59 level, string step, string name, int nth = 0) =>
        level.snowMan.Require(step).Children.Where(m => m.Name == name).ElementAt(nth);

    /// <summary>
    /// Takes the first place of each name, which works only while no two parts of items1 share one.
    /// The children are copied first, so a drag that changes the list cannot break the loop.
    /// </summary>
    private static void PlaceFirstStep(Headless h, Level59 level)
    {
        foreach (var part in level.items1.Children.ToList())
            Drag(h, part.XY, Marker(level, "step1", part.Name).XY);
    }

    /// <summary>
    /// Counts clips in Playing at this moment, not those heard so far, so a check has to follow
    /// soon after its sound starts. An entry without a clip compares null with true and is not
    /// counted.
    /// </summary>
    private static int Played(string id) =>
        AudioManager.Instance.Playing.Values.Count(p => p.clip?.Name.EndsWith(id) == true);

    [Fact]
    public void Step_one_becomes_the_first_stage_and_the_cat_runs_off_with_the_pom_pom()
    {
        var (h, level) = Open();
        using var _ = h;
        PlaceFirstStep(h, level);
        Assert.All(level.items1.GetInChildren<TouchedItem>(), i => Assert.False(i.TouchEnabled));
        Assert.True(level.items1.ActiveSelf); // the parts stay a second before the stage takes over
        // With the 0.3 seconds at the end of the last Drag this makes 1.1, just past the second
        // that the parts stay.
        h.StepSeconds(0.8f);
        Assert.False(level.items1.ActiveSelf);
        Assert.True(level.snowMan.Require("step1").ActiveSelf);
        Assert.True(level.rootView.Require("ck").ActiveSelf);
        Assert.Equal(2, level.step);
        var ball = level.items2.Require(Level59.Ball);
        // The pom-pom cannot be picked up from here on, even before the cat shows itself.
        Assert.False(ball.Need<Collider>().Enabled);
        h.StepSeconds(0.4f);
        var anim = level.rootView.Require("anim");
        Assert.True(anim.ActiveSelf);
        // Hanging under the cat's node, the pom-pom moves with it and is hidden with it, which is
        // why ActiveInTree is checked below.
        Assert.Same(anim[0], ball.Parent);
        Assert.Equal("ding", anim.Need<Rig>().CurrentName(0));
        Assert.Equal(1, Played(Level59.HitSound));
        // Carried: the pom-pom goes with the cat's mouth, off to the left.
        var before = ball.XY;
        h.StepSeconds(2.2f);
        Assert.True(ball.XY.X < before.X - 3);
        h.StepSeconds(0.6f);
        Assert.False(anim.ActiveSelf);
        Assert.False(ball.ActiveInTree);
        Assert.False(level.isCatTricked);
    }

    [Fact]
    public void A_part_takes_the_first_free_place_of_its_name_and_never_pushes_one_out()
    {
        var (h, level) = Open();
        using var _ = h;
        PlaceFirstStep(h, level);
        // Outlasts the cat's run, which is over 0.8 + 0.4 + 2.2 + 0.6 = 4 seconds after the first
        // step.
        h.StepSeconds(4.5f);
        var eyes = level.items2.Children.Where(c => c.Name == "eye").ToList();
        var left = Marker(level, "step2", "eye", 0);
        var right = Marker(level, "step2", "eye", 1);
        // Let go between the two eye places, within reach of both: the first in order takes it.
        Drag(h, eyes[0].XY, (left.XY + right.XY) / 2 + new Vector2(0, 0.1f));
        Assert.Equal(left.XY, eyes[0].XY);
        Assert.Same(eyes[0], level.holders["eye"].settled[0]);
        Assert.Equal(1, eyes[0].Need<SpriteRenderer>().Order);
        Assert.False(eyes[0].Need<TouchedItem>().TouchEnabled);
        // A button let go on the filled first place, out of reach of the second, goes home tilted.
        var buttons = level.items2.Children.Where(c => c.Name == "button").ToList();
        var home = buttons[0].XY;
        Drag(h, home, Marker(level, "step2", "button", 0).XY);
        Assert.Equal(Marker(level, "step2", "button", 0).XY, buttons[0].XY);
        Drag(h, buttons[1].XY, Marker(level, "step2", "button", 0).XY + new Vector2(0, 0.3f));
        Assert.Equal(Marker(level, "step2", "button", 0).XY, buttons[0].XY);
        Assert.Same(buttons[0], level.holders["button"].settled[0]);
        Assert.Null(level.holders["button"].settled[1]);
        // The tilt may go either way: 10 degrees stays 10, and -10 normalized to 350 gives 360 -
        // 350 = 10.
        float tilt = Angles.Normalize(buttons[1].LocalRotation);
        Assert.Equal(10, MathF.Min(tilt, 360 - tilt), 2);
        Assert.True(buttons[1].Need<TouchedItem>().TouchEnabled);
        // A part of another name is no use to a place.
        var nose = level.items2.Require("nose");
        // The second button place is still empty here, so only the name can be the reason for the
        // refusal.
        var noseHome = nose.XY;
        Drag(h, noseHome, Marker(level, "step2", "button", 1).XY);
        Assert.Equal(noseHome, nose.XY);
    }

    [Fact]
    public void The_cat_brings_the_pom_pom_back_once_all_else_is_on_and_it_finishes_the_snowman()
    {
        var (h, level) = Open();
        using var _ = h;
        var ball = level.items2.Require(Level59.Ball);
        PlaceFirstStep(h, level);
        h.StepSeconds(4.5f);
        var rest = level.items2.Children.Where(c => c.Name != Level59.Ball).ToList();
        // While the cat has it, the pom-pom is out of reach: a press where it lay takes nothing.
        var lay = level.rootView.Require("anim").XY;
        h.Press(ball.XY);
        h.Step();
        h.Lift();
        h.Step();
        Assert.Equal(0, TouchManager.Instance.Holding);
        // Counts the parts already placed under each name, so the first button goes to place 0 and
        // the next to place 1.
        var used = new Dictionary<string, int>();
        for (int i = 0; i < rest.Count; i++)
        {
            var part = rest[i];
            int nth = used.GetValueOrDefault(part.Name);
            used[part.Name] = nth + 1;
            Drag(h, part.XY, Marker(level, "step2", part.Name, nth).XY);
            // Checked after each part: the flag must stay false until the last one is on, and be
            // set before that Drag returns.
            Assert.Equal(i == rest.Count - 1, level.isCatTricked);
        }
        var anim = level.rootView.Require("anim");
        Assert.True(anim.ActiveSelf);
        Assert.Equal("tui", anim.Need<Rig>().CurrentName(0));
        Assert.Equal(1, Played(Level59.SendbackSound));
        h.StepSeconds(3);
        Assert.False(anim.ActiveSelf);
        // Both the return to items2 and the enabled collider are needed for the drag that follows.
        Assert.Same(level.items2, ball.Parent);
        Assert.True(ball.Need<Collider>().Enabled);
        Assert.True(ball.ActiveInTree);
        Assert.NotEqual(lay, ball.XY);
        Drag(h, ball.XY, Marker(level, "step2", Level59.Ball).XY);
        Assert.Equal(1, Played(Level59.SnowpaperSound));
        // The finished stage replaces the loose parts within the Drag's own wait, while the win
        // comes up to a second later.
        Assert.False(level.items2.ActiveSelf);
        Assert.True(level.snowMan.Require("step2").ActiveSelf);
        Assert.False(level.completed);
        h.StepSeconds(1);
        Assert.True(level.completed);
        // The cat came back only the once.
        Assert.False(anim.ActiveSelf);
    }

    [Fact]
    public void Leaving_while_the_cat_carries_the_pom_pom_stops_everything()
    {
        var (h, level) = Open();
        using var _ = h;
        PlaceFirstStep(h, level);
        // Falls inside the cat's run, which is visible by 1.2 seconds and hidden by 4.
        h.StepSeconds(1.6f);
        var anim = level.rootView.Require("anim");
        Assert.True(anim.ActiveSelf);
        level.DoClean();
        // Reaches 5.6 seconds, well past the point where the cat would have been hidden. That it
        // still shows proves the rest of the sequence was dropped.
        h.StepSeconds(4);
        Assert.True(anim.ActiveSelf);
        Assert.False(level.completed);
    }
}
