using System.Text;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Services;
using Xunit;

namespace Whisker.Tests;

public class SaveRecordTests
{
    private static string Saved(MemoryFolder data) => Encoding.UTF8.GetString(data.Files[GlobalData.RecordFile]);

    [Fact]
    public void A_first_start_writes_a_fresh_record_in_the_exact_format()
    {
        var data = new MemoryFolder();
        using var h = TestGame.Start(data: data);
        var bytes = data.Files[GlobalData.RecordFile];
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF, "no byte-order mark");
        string text = Saved(data);
        Assert.StartsWith("{\"storeVersion\":\"\",\"version\":1,\"openedTimes\":1,\"completedLevels\":0,\"enterLevelCount\":1,\"levels\":[{\"level\":1,\"status\":", text);
        Assert.Contains("\"eventName\":\"第1关\"", text);
        Assert.EndsWith("\"page\":1,\"level\":1,\"lang\":\"en\",\"vibrateOn\":true,\"fxOn\":true,\"musicOn\":true}", text);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
        Assert.Equal(1, GlobalData.HintLevel);
    }

    [Fact]
    public void A_record_survives_a_second_start_and_keeps_completed_levels()
    {
        var data = new MemoryFolder();
        using (var h = TestGame.Start(data: data))
        {
            GlobalData.CompleteLevel();
            GlobalData.CheckComplete(2);
        }
        using (var h = TestGame.Start(data: data))
        {
            Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(1).status);
            Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(2).status);
            Assert.Equal(2, GlobalData.userData.openedTimes);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"levels\":[{\"level\":1,")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_is_kept_aside_and_logged_before_a_fresh_record(string content)
    {
        var data = new MemoryFolder();
        data.Files[GlobalData.RecordFile] = Encoding.UTF8.GetBytes(content);
        using var h = TestGame.Start(data: data);
        Assert.Equal(content, Encoding.UTF8.GetString(data.Files[GlobalData.RecordFile + ".unreadable"]));
        Assert.Contains(h.Log.Lines, l => l.Contains("kept as datas.d.unreadable"));
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
    }

    [Fact]
    public void A_record_out_of_range_is_mended_keeping_every_valid_status()
    {
        var fresh = UserData.Fresh("English");
        fresh.levels = fresh.levels.Take(30).ToArray();
        fresh.levels[4].status = LevelStatus.Completed;
        fresh.levels[7].status = (LevelStatus)9;
        fresh.level = 77;
        fresh.page = -3;
        var data = new MemoryFolder();
        data.Files[GlobalData.RecordFile] = SaveFile.Write(fresh);
        using var h = TestGame.Start(data: data);
        Assert.Equal(59, GlobalData.userData.levels.Length);
        Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(5).status);
        Assert.Equal(LevelStatus.Locked, GlobalData.GetLevel(8).status);
        Assert.Equal(1, GlobalData.level);
        Assert.Equal(1, GlobalData.page);
        Assert.Equal("第59关", GlobalData.GetLevel(59).eventName);
    }

    [Fact]
    public void Missing_keys_read_as_zero_values_and_wrong_types_are_logged()
    {
        var data = new MemoryFolder();
        var text = Encoding.UTF8.GetString(SaveFile.Write(UserData.Fresh("English")))
            .Replace(",\"musicOn\":true", "").Replace("\"fxOn\":true", "\"fxOn\":\"yes\"").Replace("{\"storeVersion\"", "{\"extra\":5,\"storeVersion\"");
        data.Files[GlobalData.RecordFile] = Encoding.UTF8.GetBytes(text);
        using var h = TestGame.Start(data: data);
        Assert.False(GlobalData.userData.musicOn);
        Assert.False(GlobalData.userData.fxOn);
        Assert.True(GlobalData.userData.vibrateOn);
        Assert.Contains(h.Log.Lines, l => l.Contains("fxOn"));
    }

    [Fact]
    public void A_failing_write_is_logged_and_the_game_plays_on()
    {
        var data = new MemoryFolder();
        using var h = TestGame.Start(data: data);
        data.FailWrites = true;
        GlobalData.CompleteLevel();
        h.Step(5);
        Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(1).status);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("error:") && l.Contains("could not be written"));
    }

    [Fact]
    public void Completion_logs_its_events_once_with_milestones()
    {
        var sent = new List<string>();
        Analytics.Service = new Recorder(sent);
        try
        {
            using var h = TestGame.Start();
            GlobalData.userData.completedLevels = 4;
            GlobalData.CompleteLevel();
            GlobalData.CompleteLevel();
            h.Step(3);
            Assert.Equal(["完成第4关的次数", "累计通过5关的次数"], sent.Where(n => n.Contains('关')).ToArray());
            Assert.Equal(5, GlobalData.userData.completedLevels);
        }
        finally
        {
            Analytics.Service = new EventsFile();
        }
    }

    private sealed class Recorder(List<string> sent) : IAnalyticsService
    {
        public void CheckDependencies(Action<string> answer) => answer("Available");

        public void Send(string name, string? parameter, float value) => sent.Add(name);
    }

    // The unlock rule, given the completed and open levels and the level it starts from (the one after the
    // level just completed): which level, if any, it opens.
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new int[0], 4, 4)]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, new int[0], 5, 6)]
    [InlineData(new[] { 1 }, new[] { 2 }, 3, 0)]
    [InlineData(new[] { 1, 3 }, new int[0], 4, 0)]
    [InlineData(new int[0], new int[0], 2, 0)]
    [InlineData(new[] { 1 }, new int[0], 2, 2)]
    public void The_unlock_rule_opens_at_most_the_next_uncompleted_level(int[] completed, int[] open, int from, int opened)
    {
        using var h = TestGame.Start();
        foreach (var l in GlobalData.userData.levels)
            l.status = LevelStatus.Locked;
        foreach (int c in completed)
            GlobalData.GetLevel(c).status = LevelStatus.Completed;
        foreach (int o in open)
            GlobalData.GetLevel(o).status = LevelStatus.Normal;
        var before = GlobalData.userData.levels.Select(l => l.status).ToArray();
        GlobalData.CheckComplete(from);
        var changed = GlobalData.userData.levels.Where((l, i) => l.status != before[i]).Select(l => l.level).ToArray();
        Assert.Equal(opened == 0 ? [] : new[] { opened }, changed);
    }

    [Fact]
    public void The_last_level_opens_only_after_the_one_before()
    {
        using var h = TestGame.Start();
        GlobalData.GetLevel(57).status = LevelStatus.Normal;
        GlobalData.CheckComplete(59);
        Assert.Equal(LevelStatus.Locked, GlobalData.GetLevel(59).status);
        GlobalData.GetLevel(58).status = LevelStatus.Completed;
        GlobalData.CheckComplete(59);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(59).status);
    }
}

public class DiskFolderTests
{
    [Fact]
    public void A_save_replaces_the_file_whole_and_leaves_no_temporary_behind()
    {
        var dir = Directory.CreateTempSubdirectory("whisker-data-").FullName;
        var folder = new DiskFolder(dir);
        folder.WriteAtomically("datas.d", "first"u8);
        folder.WriteAtomically("datas.d", "second, longer"u8);
        Assert.Equal("second, longer", File.ReadAllText(Path.Combine(dir, "datas.d")));
        Assert.Equal(new[] { "datas.d" }, Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).ToArray());
        Assert.Throws<ArgumentException>(() => folder.WriteAtomically("../escape", "x"u8));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_a_running_game_and_a_log_line()
    {
        var data = new MemoryFolder { FailWrites = true };
        using var h = TestGame.Start(data: data);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("error:") && l.Contains("could not be written"));
    }
}
