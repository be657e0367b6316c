namespace Whisker.Dev.Playthroughs;

/// <summary>Plugs each bulb into a free holder of its own shape, then watches the string light up.</summary>
public sealed class Level14Play : Playthrough
{
    public override int ClassNumber => 14;

    public override async Task Play(Player p)
    {
        var bulbs = p.Scene.Require("lights").Children.ToList();
        var free = p.Scene.Require("ans").Children.ToList();
        for (int i = 0; i < bulbs.Count; i++)
        {
            var bulb = bulbs[i];
            var socket = free.First(s => s.Name[0] == bulb.Name[0]);
            free.Remove(socket);
            await p.Drag(bulb.XY, socket.XY);
            await p.Seconds(0.3);
            if (i == bulbs.Count / 2)
                p.Middle();
        }
        await p.Seconds(3.5);
    }
}
