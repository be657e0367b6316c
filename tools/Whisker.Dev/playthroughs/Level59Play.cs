using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Puts the snow and the three balls onto the outline, then, once the cat has run off with the pom-pom, dresses
/// the snowman; when the cat has brought the pom-pom back, it goes on top of the hat.
/// </summary>
public sealed class Level59Play : Playthrough
{
    public override int ClassNumber => 59;

    public override async Task Play(Player p)
    {
        var snowman = p.Scene.Require("snowman");
        await Dress(p, p.Scene.Require("items1"), snowman.Require("step1"), null);
        var items2 = p.Scene.Require("items2");
        var anim = p.Scene.Require("anim");
        // The second set flies in and the cat comes for the pom-pom; a player waits for it to run off.
        for (int i = 0; i < 600 && !(items2.ActiveSelf && anim.ActiveSelf); i++)
            await p.Frame();
        for (int i = 0; i < 600 && anim.ActiveSelf; i++)
            await p.Frame();
        p.Middle();
        await Dress(p, items2, snowman.Require("step2"), "x4");
        for (int i = 0; i < 600 && items2.FindChild("x4") == null; i++)
            await p.Frame();
        await p.Seconds(0.3);
        await Dress(p, items2, snowman.Require("step2"), null, only: "x4");
        await p.Seconds(1.6);
    }

    /// <summary>Drags each part (but the one skipped) to a free marker of its name.</summary>
    private static async Task Dress(Player p, Node parts, Node markers, string? skip, string? only = null)
    {
        var used = new HashSet<Node>();
        foreach (var part in parts.Children.ToList())
        {
            if (part.Name == skip || (only != null && part.Name != only))
                continue;
            var marker = markers.Children.First(m => m.Name == part.Name && !used.Contains(m) && !Taken(parts, m, part));
            used.Add(marker);
            await p.Drag(part.XY, marker.XY);
            await p.Seconds(0.35);
        }
    }

    /// <summary>A marker another part already sits on.</summary>
    private static bool Taken(Node parts, Node marker, Node part) =>
        parts.Children.Any(o => o != part && o.Name == part.Name && Vector2.Distance(o.XY, marker.XY) < 0.05f);
}
