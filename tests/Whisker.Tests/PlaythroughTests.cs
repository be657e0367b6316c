using Whisker.Dev;
using Whisker.Dev.Playthroughs;
using Xunit;

namespace Whisker.Tests;

/// <summary>Every level is won by its playthrough through finger input, and leaves nothing behind.</summary>
public class PlaythroughTests
{
    public static TheoryData<int> Classes()
    {
        var data = new TheoryData<int>();
        foreach (var p in Playthrough.All)
            data.Add(p.ClassNumber);
        return data;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void The_playthrough_wins_on_several_seeds_and_frame_rates(int cls)
    {
        var o = Options.Parse([]);
        foreach (var (seed, fps) in new[] { (1, 60), (2, 30), (3, 144) })
            Assert.Equal("won", PlayCommand.PlayOne(cls, seed, o, fps, null));
    }
}
