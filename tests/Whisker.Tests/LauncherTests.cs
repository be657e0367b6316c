/*
 * Covers what the desktop program does around the game: reading its options, and reporting errors
 * to a log file and the terminal. The log tests put a StringWriter in place of Console.Error,
 * which belongs to the whole process, and restore it in a finally block so that a failed assertion
 * cannot leave it changed. The last test uses a real temporary folder, because it needs writes
 * that the file system itself refuses.
 */
using Whisker.Desktop;
using Whisker.Game.Core;
using Xunit;

namespace Whisker.Tests;

public class LauncherTests
{
    /// <summary>
    /// Without options the screen is 1080x1920 and no data folder is set. In the refused rows the
    /// sizes are 0 and never looked at, since the test returns once the reason is checked. A size
    /// must have both numbers and be within bounds: 99999x2 is refused as 1080x is.
    /// </summary>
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

    [Fact]
    public void The_log_file_keeps_every_error_and_the_terminal_shows_only_the_ones_to_act_on()
    {
        var folder = new Whisker.Engine.Platform.MemoryFolder();
        var log = new FileLog(folder);
        var terminal = new StringWriter();
        var before = Console.Error;
        Console.SetError(terminal);
        try
        {
            log.Error("the record is damaged");
            log.Expected("failed to load interstitial no ad network on this device");
            log.Info("Banner 0 1080 1");
        }
        finally
        {
            Console.SetError(before);
        }
        var lines = System.Text.Encoding.UTF8.GetString(folder.Read(FileLog.FileName)!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("error: the record is damaged", lines[0]);
        // An expected failure is written to the file as an error like any other; it differs only
        // in staying off the terminal, whose whole text is compared below.
        Assert.EndsWith("error: failed to load interstitial no ad network on this device", lines[1]);
        Assert.EndsWith("info: Banner 0 1080 1", lines[2]);
        Assert.Equal("WhiskerChores: the record is damaged" + Environment.NewLine, terminal.ToString());
    }

    // The desktop's folder: a save that fails behind the frame says so in the log as a save done at once would, and
    // a log file that cannot be written says so once on the terminal, without going round through itself.
    [Fact]
    public void The_desktops_failed_writes_reach_the_log_and_the_terminal_and_a_broken_log_does_not_loop()
    {
        string dir = Directory.CreateTempSubdirectory("whisker-desktop-").FullName;
        var terminal = new StringWriter();
        var before = Console.Error;
        Console.SetError(terminal);
        try
        {
            // A folder with the temporary file's name blocks the first step of an atomic write, so
            // every save in this test fails.
            Directory.CreateDirectory(Path.Combine(dir, GlobalData.RecordFile + ".tmp"));
            // Saves are written behind the caller, so the log is read only after the block:
            // disposing waits for the pending write and its error.
            using (var desktop = DesktopServices.Create(dir, null!))
            {
                Assert.IsType<Whisker.Engine.Platform.WriteBehindFolder>(desktop.Services.Data);
                desktop.Log.Info("started");
                desktop.Services.Data.WriteAtomically(GlobalData.RecordFile, "{}"u8);
            }
            string log = File.ReadAllText(Path.Combine(dir, FileLog.FileName));
            Assert.Contains("error: 存档写入失败 the save file could not be written: ", log);
            Assert.Contains("WhiskerChores: 存档写入失败 the save file could not be written: ", terminal.ToString());

            File.Delete(Path.Combine(dir, FileLog.FileName));
            // The same trick for the log: a folder under its name cannot be opened as a file.
            Directory.CreateDirectory(Path.Combine(dir, FileLog.FileName));
            using (var desktop = DesktopServices.Create(dir, null!))
            {
                desktop.Log.Info("one");
                desktop.Log.Error("two");
                desktop.Services.Data.WriteAtomically(GlobalData.RecordFile, "{}"u8);
            }
        }
        finally
        {
            Console.SetError(before);
            Directory.Delete(dir, true);
        }
        var lines = terminal.ToString().Split(Environment.NewLine);
        // Three messages meet the broken log in the second block, yet its failure is told once.
        // The save error shows twice, once from each block, so errors still reach the terminal
        // without a log.
        Assert.Single(lines, l => l.StartsWith("WhiskerChores: the log cannot be written"));
        Assert.Equal(2, lines.Count(l => l.StartsWith("WhiskerChores: 存档写入失败")));
        Assert.Single(lines, l => l == "WhiskerChores: two");
    }
}
