/*
 * Writes a throwaway content folder to disk, loads a small scene from it and checks that copying a
 * node goes back to the scene's template, not to the node's present state. The files come first
 * because the stage is made over that folder. The source node is then altered before it is copied,
 * so the two possible origins give different values.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Xunit;

namespace Whisker.Tests;

public class TemplateCopyTests
{
    [Fact]
    public void A_copy_is_built_as_the_template_wrote_it_under_its_new_parent_and_a_hand_made_node_cannot_be_copied()
    {
        var dir = Directory.CreateTempSubdirectory("whisker-copy-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "levels/copy"));
        File.WriteAllText(Path.Combine(dir, "levels/copy/scene.yaml"),
            "- name: box\n  children:\n    - { name: cup, sprite: cup, at: [1, 2], order: 3, touch: box, children: [{ name: dot, at: [0, 1] }] }\n- name: shelf\n  at: [5, 0]\n");
        File.WriteAllText(Path.Combine(dir, "levels/copy/art.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\"><symbol id=\"cup\" viewBox=\"-50 -50 100 100\"><circle r=\"40\" fill=\"#f00\"/></symbol></svg>");
        File.WriteAllText(Path.Combine(dir, "main.yaml"), "- { name: GameEntry, camera: 9.6 }\n");
        using var stage = Boot.NewStage(dir, new Whisker.Engine.Platform.Services(), TestGame.Phone, 1);
        var root = stage.Instantiate("levels/copy", null);
        var cup = root.Require("box/cup");
        // Position, order and active state now all differ from the yaml, so a copy taken from the
        // live node would fail the checks below.
        cup.LocalPosition = new Vector3(-3, -3, 0);
        cup.Need<SpriteRenderer>().Order = 9;
        cup.SetActive(false);

        var shelf = root.Require("shelf");
        var copy = stage.InstantiateCopy(cup, shelf);
        Assert.NotSame(cup, copy);
        Assert.Same(shelf, copy.Parent);
        Assert.Equal("cup", copy.Name);
        Assert.True(copy.ActiveInTree);
        Assert.Equal(new Vector3(1, 2, 0), copy.LocalPosition);
        // The shelf stands at (5, 0) and the template puts the cup at (1, 2) under its parent: (6,
        // 2) in the world.
        Assert.Equal(new Vector2(6, 2), copy.XY);
        Assert.Equal(3, copy.Need<SpriteRenderer>().Order);
        Assert.NotNull(copy.Get<TouchedItem>());
        Assert.NotNull(copy.Find("dot"));
        Assert.Single(root.Require("box").Children);
        // A copy is itself built from the template, so it can be copied again.
        Assert.Equal("cup", stage.InstantiateCopy(copy, null).Name);

        Assert.Throws<InvalidOperationException>(() => stage.InstantiateCopy(new Node("hand-made"), null));
        Boot.ResetStatics();
    }
}
