using Whisker.Desktop;
using Xunit;

namespace Whisker.Tests;

public class LauncherTests
{
    [Theory]
    [InlineData(new string[0], null, 1080, 1920, null)]
    [InlineData(new[] { "--data", "/tmp/x", "--screen", "1536x2048" }, "/tmp/x", 1536, 2048, null)]
    [InlineData(new[] { "--screen", "1080x" }, null, 0, 0, "--screen takes WxH")]
    [InlineData(new[] { "--screen", "99999x2" }, null, 0, 0, "--screen takes WxH")]
    [InlineData(new[] { "--data" }, null, 0, 0, "--data needs a folder")]
    [InlineData(new[] { "--fullscreen" }, null, 0, 0, "unknown option '--fullscreen'")]
    [InlineData(new[] { "level1" }, null, 0, 0, "unknown option 'level1'")]
    public void Options_are_read_or_refused_with_a_reason(string[] args, string? data, int w, int h, string? error)
    {
        var o = Launcher.Parse(args, out var why);
        if (error != null)
        {
            Assert.Null(o);
            Assert.Contains(error, why);
            return;
        }
        Assert.NotNull(o);
        Assert.Equal(data, o!.Data);
        Assert.Equal(new System.Numerics.Vector2(w, h), o.Screen);
    }
}
