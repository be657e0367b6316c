using System.Numerics;

namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Lays each plate with one kind of pastry, aiming each at one of the four rings drawn on the plate: the
/// croissants on the first plate, the macarons on the second, the cupcakes and the donuts on the last two.
/// </summary>
public sealed class Level46Play : Playthrough
{
    public override int ClassNumber => 46;

    /// <summary>The rings on a plate, from the plate's middle: two above, two below.</summary>
    private static readonly Vector2[] Rings = [new(-1.16f, 1.36f), new(1.09f, 1.36f), new(-1.16f, -0.95f), new(1.09f, -0.95f)];

    private static readonly string[] Kinds = ["cr", "ma", "cu", "do"];

    public override async Task Play(Player p)
    {
        var plates = p.Scene.Require("groups").Children.ToList();
        var foods = p.Scene.Require("food").Children.ToList();
        for (int g = 0; g < plates.Count; g++)
        {
            var kind = foods.Where(f => f.Name.StartsWith(Kinds[g], StringComparison.Ordinal)).ToList();
            for (int i = 0; i < kind.Count; i++)
            {
                await p.Drag(kind[i].XY, plates[g].XY + Rings[i]);
                await p.Seconds(0.3);
            }
            if (g == 1)
                p.Middle();
        }
        await p.Seconds(1.5);
    }
}
