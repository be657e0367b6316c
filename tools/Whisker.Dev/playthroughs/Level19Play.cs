namespace Whisker.Dev.Playthroughs;

/// <summary>Fits each gear wheel from the rug onto its own shape on the music box's plate, biggest first.</summary>
public sealed class Level19Play : Playthrough
{
    public override int ClassNumber => 19;

    public override async Task Play(Player p)
    {
        var shapes = p.Scene.Require("outline");
        var wheels = p.Scene.Require("wheels").Children.ToList();
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            // Each wheel's shape on the plate is its own size and number of teeth.
            await p.Drag(wheel.XY, shapes.Require(wheel.Name).XY);
            await p.Seconds(0.4);
            if (i == wheels.Count / 2)
                p.Middle();
        }
        // The box plays and the dancer turns before the win.
        await p.Seconds(3.5);
    }
}
