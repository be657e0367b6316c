/*
 * Pairs crayons with holes by name alone: a crayon's first letter picks the group under dots, and
 * a running count per letter picks the hole.
 */
namespace Whisker.Dev.Playthroughs;

/// <summary>Carries each crayon to the first free hole marked with its colour and print.</summary>
public sealed class Level4Play : Playthrough
{
    public override int ClassNumber => 4;

    public override async Task Play(Player p)
    {
        var crayons = p.Scene.Require("crayons").Children.ToList();
        var dots = p.Scene.Require("dots");
        var used = new Dictionary<char, int>();
        for (int i = 0; i < crayons.Count; i++)
        {
            var crayon = crayons[i];
            char colour = crayon.Name[0];
            // The third crayon of a letter reads 2 here and takes Children[2], so a group needs a
            // hole for each of its crayons.
            int n = used.GetValueOrDefault(colour);
            used[colour] = n + 1;
            var hole = dots.Require(colour.ToString()).Children[n];
            await p.Drag(crayon.XY, hole.XY);
            await p.Seconds(0.3);
            // With 6 crayons this holds at i = 3, after the fourth drop.
            if (i == crayons.Count / 2)
                p.Middle();
        }
    }
}
