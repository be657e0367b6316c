/*
 * Checks how the player's record is written, read back, mended and kept when damaged, and how it
 * fares on a real disk. Most tests put bytes into a MemoryFolder under the record's name, start a
 * whole game on it with TestGame.Start, and then compare GlobalData, the log lines and the stored
 * bytes. GlobalData is reached through static members, so it is read only after a start has loaded
 * it, and the folder must be filled before that. The disk tests do the same work in temporary
 * folders, where file modes and blocked names make writes fail.
 */
using System.Text;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Services;
using Xunit;

namespace Whisker.Tests;

public class SaveRecordTests
{
    /// <summary>
    /// Reads what was last stored, not the record in memory, so comparing two results tells whether
    /// a save took place between them.
    /// </summary>
    private static string Saved(MemoryFolder data) => Encoding.UTF8.GetString(data.Files[GlobalData.RecordFile]);

    [Fact]
    public void A_first_start_writes_a_fresh_record_in_the_exact_format()
    {
        var data = new MemoryFolder();
        using var h = TestGame.Start(data: data);
        var bytes = data.Files[GlobalData.RecordFile];
        // The raw bytes are examined because a decoded mark becomes an invisible U+FEFF, which a
        // culture-aware string comparison can pass over.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF, "no byte-order mark");
        string text = Saved(data);
        // The text is compared literally, so the order of keys, the lack of spaces and the first
        // values are all part of the format. The opening count is already 1, as this start counts
        // itself.
        Assert.StartsWith("{\"storeVersion\":\"\",\"version\":1,\"openedTimes\":1,\"completedLevels\":0,\"enterLevelCount\":1,\"levels\":[{\"level\":1,\"status\":", text);
        Assert.Contains("\"eventName\":\"第1关\"", text);
        Assert.EndsWith("\"page\":1,\"level\":1,\"lang\":\"en\",\"vibrateOn\":true,\"fxOn\":true,\"musicOn\":true}", text);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
        Assert.Equal(1, GlobalData.HintLevel);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void Changing_the_level_always_locks_the_hint_again_and_saves_only_a_new_level(int to, bool saves)
    {
        var data = new MemoryFolder();
        using var h = TestGame.Start(data: data);
        // Set to true first, since otherwise the lock after the change would prove nothing.
        GlobalData.hintAdWatched = true;
        // The page serves as a marker: it turns up in the stored text only if ChangeLevel writes
        // the record. A move to level 1, already current, leaves the old text, while a move to 4
        // stores page 3 with it.
        GlobalData.userData.page = 3; // in memory only, until the next save
        string before = Saved(data);

        GlobalData.ChangeLevel(to);

        Assert.False(GlobalData.hintAdWatched);
        Assert.Equal(to, GlobalData.userData.level);
        if (saves)
            Assert.EndsWith("\"page\":3,\"level\":4,\"lang\":\"en\",\"vibrateOn\":true,\"fxOn\":true,\"musicOn\":true}", Saved(data));
        else
            Assert.Equal(before, Saved(data));
    }

    [Fact]
    public void A_record_survives_a_second_start_and_keeps_completed_levels()
    {
        var data = new MemoryFolder();
        // The using block ends the first game before the second one starts on the same folder, so
        // the second has only the stored bytes to go by.
        using (var h = TestGame.Start(data: data))
        {
            GlobalData.CompleteLevel();
            // Completing level 1 does not by itself show that level 2 is open. This call applies
            // the unlock rule from 2, and the second start must find both results.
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
        // The cases include "null" and a list, which are valid JSON but no record, so parsing
        // without an error is not enough to accept a file.
        data.Files[GlobalData.RecordFile] = Encoding.UTF8.GetBytes(content);
        using var h = TestGame.Start(data: data);
        Assert.Equal(content, Encoding.UTF8.GetString(data.Files[GlobalData.RecordFile + ".unreadable"]));
        Assert.Contains(h.Log.Lines, l => l.Contains("kept as datas.d.unreadable"));
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // A real record with progress is the base for the cut files, so they begin like good ones
        // and fail only at the end.
        var whole = SaveFile.Write(Progress(3));
        var noise = new byte[700];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(noise);
        return new()
        {
            { "noise", noise },
            { "cut in half", whole[..(whole.Length / 2)] },
            { "cut one byte short", whole[..^1] },
            { "nested past any depth", Encoding.UTF8.GetBytes(new string('[', 5000)) },
            { "zeros, as a disk leaves a file it never wrote", new byte[512] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_byte_for_byte_and_the_game_starts_afresh(string damage, byte[] content)
    {
        // One kept from an earlier start stays as it is, too.
        var earlier = Encoding.UTF8.GetBytes("{\"levels\":[");
        var data = new MemoryFolder();
        data.Files[GlobalData.RecordFile] = content;
        data.Files[GlobalData.RecordFile + ".unreadable"] = earlier;
        using var h = TestGame.Start(data: data);
        // The plain ".unreadable" name is taken, so the new copy must go to "-2" and leave the
        // older one alone. The damage name is passed as the message to tell the cases apart.
        Assert.True(content.AsSpan().SequenceEqual(data.Files[GlobalData.RecordFile + ".unreadable-2"]), damage);
        Assert.Equal(earlier, data.Files[GlobalData.RecordFile + ".unreadable"]);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("error:") && l.Contains("kept as datas.d.unreadable-2"));
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
    }

    /// <summary>A record with levels 1 to n completed and the next one open and current.</summary>
    private static UserData Progress(int completed)
    {
        var d = UserData.Fresh("English");
        for (int n = 1; n <= completed; n++)
            d.levels[n - 1].status = LevelStatus.Completed;
        // Levels count from 1 and the array from 0, so index "completed" is the level after the
        // last completed one. Progress(3) completes levels 1 to 3 and opens level 4. The argument
        // must stay below the number of levels, or this index runs off the end.
        d.levels[completed].status = LevelStatus.Normal;
        d.completedLevels = completed;
        d.level = completed + 1;
        return d;
    }

    // A file that reads only in part: a member of the wrong type, which reads as empty, and what it costs.
    [Theory]
    [InlineData("\"status\":3,\"eventName\":\"第2关\"", "\"status\":\"3\",\"eventName\":\"第2关\"", "status is not a whole number", new[] { 1, 3 })]
    [InlineData("\"levels\":[", "\"levels\":\"done\",\"old\":[", "levels is not a list", new int[0])]
    [InlineData("\"completedLevels\":3", "\"completedLevels\":2.5", "completedLevels is not a whole number", new[] { 1, 2, 3 })]
    [InlineData("\"lang\":\"en\"", "\"lang\":[\"en\"]", "lang is not text", new[] { 1, 2, 3 })]
    public void A_wrongly_typed_member_is_logged_and_the_file_as_it_stood_is_kept(string from, string to, string problem, int[] stillCompleted)
    {
        var text = Encoding.UTF8.GetString(SaveFile.Write(Progress(3)));
        // Guards the Replace below: if the format changed and the text were not found, the file
        // would stay good and the case would test nothing.
        Assert.Contains(from, text);
        var original = Encoding.UTF8.GetBytes(text.Replace(from, to));
        var data = new MemoryFolder();
        data.Files[GlobalData.RecordFile] = original;
        using (var h = TestGame.Start(data: data))
        {
            Assert.Contains(h.Log.Lines, l => l.StartsWith("error:") && l.Contains(problem));
            Assert.Contains(h.Log.Lines, l => l.Contains("kept as datas.d.unreadable"));
            // Shows how far the damage spreads. A bad status costs only level 2, leaving 1 and 3;
            // a bad list costs all the levels; a bad count or language costs none.
            var completed = GlobalData.userData.levels.Where(l => l.status == LevelStatus.Completed).Select(l => l.level);
            Assert.Equal(stillCompleted, completed);
        }
        Assert.Equal(original, data.Files[GlobalData.RecordFile + ".unreadable"]);
        // The next start reads the mended record whole and keeps no second copy.
        using (var h = TestGame.Start(data: data))
            Assert.DoesNotContain(h.Log.Lines, l => l.Contains("save file"));
        // Exactly two names may exist, the record and one kept copy. A ".unreadable-2" here would
        // mean the mended record was judged damaged again.
        Assert.Equal([GlobalData.RecordFile, GlobalData.RecordFile + ".unreadable"], data.Files.Keys.Where(k => k.StartsWith(GlobalData.RecordFile)).Order());
    }

    [Fact]
    public void A_record_out_of_range_is_mended_keeping_every_valid_status()
    {
        var fresh = UserData.Fresh("English");
        // Thirty levels are fewer than the 59 the game has, so the start must add the rest. The
        // indexes below are one less than the level numbers: 4 is level 5, and 7 is level 8.
        fresh.levels = fresh.levels.Take(30).ToArray();
        fresh.levels[4].status = LevelStatus.Completed;
        // A number outside the known statuses, which must come back as Locked without affecting
        // level 5 beside it.
        fresh.levels[7].status = (LevelStatus)9;
        fresh.level = 77;
        fresh.page = -3;
        var data = new MemoryFolder();
        data.Files[GlobalData.RecordFile] = SaveFile.Write(fresh);
        using var h = TestGame.Start(data: data);
        Assert.Equal(59, GlobalData.userData.levels.Length);
        Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(5).status);
        Assert.Equal(LevelStatus.Locked, GlobalData.GetLevel(8).status);
        // Level 77 lies past the last level and page -3 below the first, and both fall back to 1.
        Assert.Equal(1, GlobalData.level);
        Assert.Equal(1, GlobalData.page);
        Assert.Equal("第59关", GlobalData.GetLevel(59).eventName);
    }

    [Fact]
    public void Missing_keys_read_as_zero_values_and_wrong_types_are_logged()
    {
        var data = new MemoryFolder();
        // Three changes in one file: musicOn is removed, fxOn becomes text, and an unknown key is
        // put in front. A missing or mistyped switch reads as false even though a fresh record has
        // it on, and the untouched vibrateOn stays true.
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
        // Failure begins only after the start, so the first save went through and it is the
        // completion's save that fails. The level must still count as completed in memory.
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
        // The service is static, so it is replaced before the game starts and put back in the
        // finally block, or later tests would go on sending to this list.
        Analytics.Service = new Recorder(sent);
        try
        {
            using var h = TestGame.Start();
            // Four is one short of five, so the next completion reaches a milestone. The second
            // CompleteLevel call repeats the same level and must add neither an event nor a count,
            // which leaves the total at 5.
            GlobalData.userData.completedLevels = 4;
            GlobalData.CompleteLevel();
            GlobalData.CompleteLevel();
            h.Step(3);
            // The filter keeps the events named for levels and drops others the game may send
            // while it starts and steps.
            Assert.Equal(["完成第4关的次数", "累计通过5关的次数"], sent.Where(n => n.Contains('关')).ToArray());
            Assert.Equal(5, GlobalData.userData.completedLevels);
        }
        finally
        {
            Analytics.Service = new EventsFile();
        }
    }

    /// <summary>
    /// Keeps the names in order in the list the test passed in, and drops parameters and values. It
    /// answers the dependency check at once, so no waiting is needed.
    /// </summary>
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
        // A fresh record has level 1 open, so each level is locked first and the case alone
        // decides the state.
        foreach (var l in GlobalData.userData.levels)
            l.status = LevelStatus.Locked;
        foreach (int c in completed)
            GlobalData.GetLevel(c).status = LevelStatus.Completed;
        foreach (int o in open)
            GlobalData.GetLevel(o).status = LevelStatus.Normal;
        var before = GlobalData.userData.levels.Select(l => l.status).ToArray();
        GlobalData.CheckComplete(from);
        // Comparing each level with the snapshot also catches a second level opened by mistake.
        // With 1 to 5 completed and a start from 5, the result must be 6 alone.
        var changed = GlobalData.userData.levels.Where((l, i) => l.status != before[i]).Select(l => l.level).ToArray();
        Assert.Equal(opened == 0 ? [] : new[] { opened }, changed);
    }

    [Fact]
    public void The_last_level_opens_only_after_the_one_before()
    {
        using var h = TestGame.Start();
        // With 57 open and 58 still locked, the first call must leave 59 locked. Once 58 is
        // completed the same call opens it, although 57 was not completed.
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
        // The name list must hold the target alone, so a temporary file left by either write would
        // fail here.
        Assert.Equal(new[] { "datas.d" }, Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).ToArray());
        // A name that climbs out of the folder is refused with an exception and not resolved.
        Assert.Throws<ArgumentException>(() => folder.WriteAtomically("../escape", "x"u8));
    }

    // A read-only folder on disk, with the player's progress in it: the game plays from it and never loses it.
    // Root writes through a folder's mode, so there the save's temporary file and the log are made impossible
    // instead, by folders of their names: the writes fail either way, as the first check shows.
    [Fact]
    public void A_read_only_data_folder_on_disk_keeps_the_players_file_and_the_game_plays_on()
    {
        var dir = Directory.CreateTempSubdirectory("whisker-readonly-").FullName;
        var saved = SaveFile.Write(new UserData
        {
            version = 1,
            levels = Enumerable.Range(1, GlobalData.TotalLevels).Select(n => new LevelData { level = n, status = n <= 2 ? LevelStatus.Completed : n == 3 ? LevelStatus.Normal : LevelStatus.Locked, eventName = $"第{n}关" }).ToArray(),
            completedLevels = 2,
            page = 1,
            level = 3,
            lang = "en",
        });
        // The record goes in before the write permission is taken away, as afterwards this write
        // would fail too. SetUnixFileMode needs a Unix-like system.
        File.WriteAllBytes(Path.Combine(dir, GlobalData.RecordFile), saved);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        try
        {
            if (Writable(dir))
            {
                // A folder under the name a file needs makes opening that file for writing fail,
                // even for root.
                Directory.CreateDirectory(Path.Combine(dir, GlobalData.RecordFile + ".tmp"));
                Directory.CreateDirectory(Path.Combine(dir, EventsFile.FileName));
            }
            var folder = new DiskFolder(dir);
            // Confirms that writes really fail in this setup. Without it, the checks below could
            // pass on a folder that was writable all along. The exception type differs between the
            // two ways of blocking, hence ThrowsAny.
            Assert.ThrowsAny<Exception>(() => folder.WriteAtomically(GlobalData.RecordFile, "{}"u8));
            // Taken after any blocking folders are made, so the comparison at the end sees only
            // what the game adds or removes.
            var before = Directory.GetFileSystemEntries(dir).Order().ToArray();

            using (var h = TestGame.Start(data: folder))
            {
                Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(2).status);
                GlobalData.CompleteLevel();
                GlobalData.CheckComplete(4);
                h.Step(10);
                Assert.Contains(h.Log.Lines, l => l.StartsWith("error:") && l.Contains("could not be written"));
                Assert.Empty(h.Stage.Errors);
            }
            // The stored bytes must be the old ones, although the game completed a level in memory
            // and tried to save it.
            Assert.Equal(saved, File.ReadAllBytes(Path.Combine(dir, GlobalData.RecordFile)));
            Assert.Equal(before, Directory.GetFileSystemEntries(dir).Order().ToArray());
        }
        finally
        {
            // Write permission must come back before the delete, since removing entries from a
            // folder needs it.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Tries a real write because root can write whatever the mode says. Only a refusal of access
    /// gives false; another error leaves the method and fails the test.
    /// </summary>
    private static bool Writable(string dir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            File.Delete(Path.Combine(dir, "probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_a_folder_in_memory_and_a_log_line()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The data path lies beneath an ordinary file, so the folder cannot be created on any
            // system. Create must then fall back to memory instead of throwing.
            using var desktop = Whisker.Desktop.DesktopServices.Create(Path.Combine(file, "data"), null!);
            Assert.IsType<MemoryFolder>(desktop.Services.Data);
            // The log is read from the fallback folder itself, which shows that the log, too,
            // moved to memory along with the data.
            var log = Encoding.UTF8.GetString(desktop.Services.Data.Read(Whisker.Desktop.FileLog.FileName)!);
            Assert.Contains("cannot be used", log);
            Assert.Equal("", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_a_running_game_and_a_log_line()
    {
        // Writes fail from before the start, so even the first save of a fresh record is lost. The
        // level state must then come from memory alone.
        var data = new MemoryFolder { FailWrites = true };
        using var h = TestGame.Start(data: data);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("error:") && l.Contains("could not be written"));
    }
}
