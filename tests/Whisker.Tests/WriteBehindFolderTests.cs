/*
 * Tests a folder that leaves writes to a worker thread yet answers sizes, reads and existence as
 * if they were already done. GatedFolder sits between it and the real store: a shut gate holds the
 * worker, so a test can look before anything has landed, and listed names make writes fail. The
 * usual course is to shut the gate, ask for writes, open the gate, then flush and compare. Flush
 * and Dispose wait for the worker, so the gate must be open, or about to open, when they are
 * called.
 */
using System.Collections.Concurrent;
using System.Text;
using Whisker.Desktop;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Services;
using Xunit;

namespace Whisker.Tests;

public class WriteBehindFolderTests
{
    private const string Log = FileLog.FileName, OldLog = FileLog.OldFileName, Events = EventsFile.FileName;
    private const string Save = GlobalData.RecordFile, Aside = GlobalData.RecordFile + ".unreadable";

    /// <summary>
    /// A folder whose writes wait at a gate the test opens, and fail for the names it is told. Disposed, it opens
    /// the gate: a test that fails with it shut still lets the folder above it finish.
    /// </summary>
    private sealed class GatedFolder(IDataFolder inner) : IDataFolder, IDisposable
    {
        /// <summary>
        /// Open at first, so writes pass straight through until a test calls Reset.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true);
        /// <summary>
        /// A plain set that the worker reads during a write, so change it only while no write is
        /// waiting.
        /// </summary>
        public readonly HashSet<string> Failing = [];
        /// <summary>
        /// Counts the operations that landed. It is raised on the worker's thread while the test
        /// reads it, hence Interlocked.
        /// </summary>
        public int Written;

        public string? Location => inner.Location;

        public bool Exists(string name) => inner.Exists(name);

        public byte[]? Read(string name) => inner.Read(name);

        public long Size(string name) => inner.Size(name);

        public void WriteAtomically(string name, ReadOnlySpan<byte> bytes)
        {
            Pass(name);
            inner.WriteAtomically(name, bytes);
            Interlocked.Increment(ref Written);
        }

        public void Append(string name, ReadOnlySpan<byte> bytes)
        {
            Pass(name);
            inner.Append(name, bytes);
            Interlocked.Increment(ref Written);
        }

        public void Move(string from, string to)
        {
            // A move is judged by its target name: listing the target makes it fail, listing the
            // source does not.
            Pass(to);
            inner.Move(from, to);
            Interlocked.Increment(ref Written);
        }

        /// <summary>
        /// Runs before the inner folder is touched, so a failed write changes neither the contents
        /// nor the count.
        /// </summary>
        private void Pass(string name)
        {
            Gate.Wait();
            if (Failing.Contains(name))
                throw new IOException("the disk is full");
        }

        public void Dispose() => Gate.Set();

        /// <summary>Opens the gate a moment later, from another thread, for a call that must wait for it.</summary>
        public void OpenSoon() => Task.Run(() =>
        {
            // The pause gives the caller time to reach its wait while the gate is still shut.
            Thread.Sleep(100);
            Gate.Set();
        });
    }

    private static string TempDir(string what) => Directory.CreateTempSubdirectory($"whisker-{what}-").FullName;

    /// <summary>
    /// Keyed by bare file name, so folders at different paths compare equal when their contents do.
    /// </summary>
    private static Dictionary<string, string> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllText);

    // What the log, the events file and the saves do in a win: appends, rotations by a move (one over an old
    // file, one to a new name), whole writes, a save moved aside and one written anew.
    private static readonly Action<IDataFolder>[] Steps =
    [
        f => f.Append(Log, "first line\n"u8),
        f => f.Append(Log, "second\n"u8),
        f => f.WriteAtomically(Save, "{\"level\":1}"u8),
        f => f.Append(Events, "{\"event\":\"win\"}\n"u8),
        f => f.Move(Log, OldLog),
        f => f.Append(Log, "third\n"u8),
        f => f.WriteAtomically(Save, "{\"level\":2,\"longer\":true}"u8),
        f => f.Move(Events, "events.old.jsonl"),
        f => f.Append(Events, "{\"event\":\"next\"}\n"u8),
        f => f.Move(Save, Aside),
        f => f.WriteAtomically(Save, "{}"u8),
    ];

    private static readonly string[] Names = [Log, OldLog, Events, "events.old.jsonl", Save, Aside];

    [Fact]
    public void Writes_land_as_they_would_directly_and_sizes_answer_before_any_of_them_is_done()
    {
        string directDir = TempDir("direct"), behindDir = TempDir("behind");
        try
        {
            foreach (var dir in new[] { directDir, behindDir })
            {
                // Sizes must start from what is on disk: the events file holds 11 bytes, and the
                // 16 of the first appended event make 27. The old log is there for the move in
                // step 5 to replace.
                File.WriteAllText(Path.Combine(dir, Events), "0123456789\n");
                File.WriteAllText(Path.Combine(dir, OldLog), "an old log\n");
            }
            var direct = new DiskFolder(directDir);
            var gated = new GatedFolder(new DiskFolder(behindDir));
            using var behind = new WriteBehindFolder(gated, (_, e) => throw e);
            // Declared after behind and so disposed before it: the gate opens first, and the
            // worker can finish when behind is disposed.
            using var opened = gated;
            // The log and the events file ask the size before their first line, while nothing is waiting.
            foreach (var n in Names)
                Assert.Equal(direct.Size(n), behind.Size(n));

            gated.Gate.Reset();
            for (int i = 0; i < Steps.Length; i++)
            {
                Steps[i](direct);
                Steps[i](behind);
                // Names not touched by the step are compared too, since a move changes two sizes
                // at once: step 5 carries the log's 18 bytes over to the old log.
                foreach (var n in Names)
                    Assert.True(direct.Size(n) == behind.Size(n), $"after step {i + 1}, {n}: {direct.Size(n)} on disk, {behind.Size(n)} answered");
            }
            // Nothing has landed yet, so the sizes above cannot have come from the disk.
            Assert.Equal(0, gated.Written);

            gated.Gate.Set();
            behind.Flush();
            // Each step lands as an operation of its own; none is merged with another or skipped.
            Assert.Equal(Steps.Length, gated.Written);
            Assert.Equal(Files(directDir), Files(behindDir));
            foreach (var n in Names)
                Assert.Equal(direct.Size(n), behind.Size(n));
        }
        finally
        {
            // The using variables belong to the try block, so the gate is open and the worker
            // finished before the folders are deleted.
            Directory.Delete(directDir, true);
            Directory.Delete(behindDir, true);
        }
    }

    [Fact]
    public void Reads_and_existence_see_the_writes_asked_before_them()
    {
        var memory = new MemoryFolder();
        var gated = new GatedFolder(memory);
        using var behind = new WriteBehindFolder(gated, (_, e) => throw e);
        using var opened = gated;
        behind.Size(Events);
        (Action Write, Func<string> Seen, string Expected)[] cases =
        [
            (() => behind.WriteAtomically(Save, "one"u8), () => Encoding.UTF8.GetString(behind.Read(Save) ?? []), "one"),
            (() => behind.Append(Events, "e\n"u8), () => behind.Exists(Events).ToString(), "True"),
            (() => behind.Move(Save, Aside), () => $"{behind.Exists(Save)} {Encoding.UTF8.GetString(behind.Read(Aside) ?? [])}", "False one"),
        ];
        // The cases share one folder and must keep their order: the last moves the save that the
        // first wrote. The gate is shut again each time because OpenSoon leaves it open.
        foreach (var (write, seen, expected) in cases)
        {
            gated.Gate.Reset();
            write();
            gated.OpenSoon();
            Assert.Equal(expected, seen());
        }
    }

    [Fact]
    public void A_failed_write_is_reported_with_its_name_the_writes_after_it_happen_and_sizes_count_only_what_landed()
    {
        var memory = new MemoryFolder();
        var gated = new GatedFolder(memory);
        var reports = new ConcurrentQueue<string>();
        var caller = Thread.CurrentThread;
        // Called on the worker's thread, hence the concurrent queue; the text records the thread
        // so the test can check that.
        using var behind = new WriteBehindFolder(gated, (name, e) => reports.Enqueue($"{name}: {e.Message} on {(Thread.CurrentThread == caller ? "the caller" : "the worker")}"));
        using var opened = gated;
        behind.Size(Log);

        gated.Failing.Add(Save);
        gated.Failing.Add(Aside);
        behind.Append(Log, "a\n"u8);
        behind.WriteAtomically(Save, "lost"u8);
        behind.Append(Log, "b\n"u8);
        // Fails on its target name, so the log stays where it is and the next append goes on after
        // "b".
        behind.Move(Log, Aside);
        behind.Append(Log, "c\n"u8);
        behind.Flush();
        Assert.Equal(new[] { $"{Save}: the disk is full on the worker", $"{Aside}: the disk is full on the worker" }, reports.ToArray());
        Assert.Equal("a\nb\nc\n", Encoding.UTF8.GetString(memory.Files[Log]));
        Assert.False(memory.Files.ContainsKey(Save));
        // Three appends of 2 bytes make 6: the failed move must leave the log its first 4. The
        // lost save and the target that was never made count 0.
        Assert.Equal(new long[] { 6, 0, 0 }, new[] { behind.Size(Log), behind.Size(Save), behind.Size(Aside) });

        // A later save may succeed; and an append that fails is not counted in the log's size.
        gated.Failing.Clear();
        gated.Failing.Add(Log);
        behind.WriteAtomically(Save, "kept"u8);
        behind.Append(Log, "d\n"u8);
        behind.Flush();
        Assert.Equal("kept", Encoding.UTF8.GetString(memory.Files[Save]));
        Assert.Equal(6, behind.Size(Log));
        // Two reports from before and one for the failed append; the save that succeeded adds
        // none.
        Assert.Equal(3, reports.Count);
    }

    [Fact]
    public void Dispose_finishes_every_write_asked_before_it_and_a_write_after_it_is_done_at_once()
    {
        string dir = TempDir("dispose");
        try
        {
            var gated = new GatedFolder(new DiskFolder(dir));
            using var behind = new WriteBehindFolder(gated, (_, e) => throw e);
            using var opened = gated;
            behind.Size(Log);
            gated.Gate.Reset();
            behind.Append(Log, "quit\n"u8);
            behind.WriteAtomically(Save, "{\"level\":3}"u8);
            behind.Move(Log, OldLog);
            gated.OpenSoon();
            // The using disposes it once more at the end of the block, so a second Dispose has to
            // be harmless.
            behind.Dispose();
            Assert.Equal(new Dictionary<string, string> { [OldLog] = "quit\n", [Save] = "{\"level\":3}" }, Files(dir));

            behind.WriteAtomically(Save, "{\"level\":4}"u8);
            // Read back with no Flush: after Dispose the write is complete when the call returns.
            Assert.Equal("{\"level\":4}", File.ReadAllText(Path.Combine(dir, Save)));
            // The 5 bytes of "quit\n", which the move brought under the old log's name.
            Assert.Equal(5, behind.Size(OldLog));
            gated.Failing.Add(Save);
            // With the write done during the call, its failure comes out on the caller's own
            // thread.
            Assert.Throws<IOException>(() => behind.WriteAtomically(Save, "{}"u8));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
