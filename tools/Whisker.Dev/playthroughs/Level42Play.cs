namespace Whisker.Dev.Playthroughs;

/// <summary>
/// Hangs the tools by their loops: the board at the left end with the rolling pin beside it, where nothing
/// wide can touch it, then the rest in any order.
/// </summary>
public sealed class Level42Play : Playthrough
{
    public override int ClassNumber => 42;

    private static readonly string[] Order = ["board", "pin", "grater", "turner", "whisk"];

    public override async Task Play(Player p)
    {
        var tools = p.Scene.Require("tools");
        var hooks = p.Scene.Require("points").Children.ToList();
        for (int i = 0; i < Order.Length; i++)
        {
            var tool = tools.Require(Order[i]);
            await p.Drag(tool.Require("loop").XY, hooks[i].XY);
            await p.Seconds(0.35);
            if (i == 2)
                p.Middle();
        }
    }
}
