namespace Whisker.Dev.Playthroughs;

/// <summary>Hangs each towel in its own place on the rail: the one whose label has as many dots as the tag above the place.</summary>
public sealed class Level22Play : Playthrough
{
    public override int ClassNumber => 22;

    public override async Task Play(Player p)
    {
        await p.Seconds(0.5);
        for (int n = 1; n <= 6; n++)
        {
            var towel = p.Scene.Require($"{n}-1");
            await p.Drag(towel.XY, p.Scene.Require($"{n}").XY);
            await p.Seconds(0.4);
            if (n == 3)
                p.Middle();
        }
    }
}
