using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Waits for the paw to make off with its food, then packs each food left on the table into a tray: laid on
/// the first tray, it slides into a well there when the tray has one of its shape, and otherwise goes to the
/// other tray. When the paw has brought its food back and gone, that goes in last.
/// </summary>
public sealed class Level44Play : Playthrough
{
    public override int ClassNumber => 44;

    public override async Task Play(Player p)
    {
        var items = p.Scene.Require("items");
        var paw = p.Scene.Require("paw");
        Node[] trays = [items.Require("tray"), items.Require("tray2")];
        var foods = items.Children.Where(c => !trays.Contains(c)).ToList();
        // The paw reaches in and carries one food off the screen.
        for (int i = 0; i < 100 && foods.All(p.Shows); i++)
            await p.Seconds(0.1);
        await p.UntilStill(foods);
        var packed = new HashSet<Node>();
        var left = foods.Where(p.Shows).ToList();
        for (int i = 0; i < left.Count; i++)
        {
            await Pack(p, left[i], trays);
            packed.Add(left[i]);
            if (i == left.Count / 2)
                p.Middle();
        }
        // The paw is slow to give it back: wait until it has left the food on the table and gone again.
        for (int i = 0; i < 100 && !(foods.All(p.Shows) && !p.Shows(paw)); i++)
            await p.Seconds(0.1);
        await p.UntilStill(foods);
        await p.Seconds(0.3);
        foreach (var food in foods.Where(f => !packed.Contains(f)))
            await Pack(p, food, trays);
        await p.Seconds(1.5);
    }

    /// <summary>Lays a food on each tray in turn until one takes it: a food taken slides off the spot it was laid on.</summary>
    private static async Task Pack(Player p, Node food, Node[] trays)
    {
        foreach (var tray in trays)
        {
            var spot = tray.XY;
            await p.Drag(food.XY, spot);
            await p.Seconds(0.35);
            if (Vector2.Distance(food.XY, spot) > 0.05f)
                return;
        }
        throw new InvalidOperationException("no tray took the food");
    }
}
