/*
 * Checks the analytics front end against a service the test controls, and the EventsFile writer
 * against a folder in memory. The front-end tests put a Held service into the static
 * Analytics.Service before the game starts, then choose when, and with which answer, its
 * dependency check completes. Because that service is static and outlives a test, each of them
 * puts an EventsFile back in a finally block. The remaining tests call EventsFile directly, for
 * the form of a line, the size of its files and a write that fails.
 */
using System.Text;
using System.Text.Json;
using Whisker.Engine.Platform;
using Whisker.Game.Services;
using Xunit;

namespace Whisker.Tests;

public sealed class AnalyticsTests
{
    /// <summary>A service that answers its check when the test says, and records what it is sent.</summary>
    private sealed class Held : IAnalyticsService
    {
        public Action<string>? answer;
        public readonly List<(string name, string? parameter, float value)> sent = [];

        public void CheckDependencies(Action<string> answer) => this.answer = answer;

        public void Send(string name, string? parameter, float value) => sent.Add((name, parameter, value));
    }

    /// <summary>
    /// The service has to be in place before the game starts: the tests call its answer straight
    /// after this returns, so the check must already have been asked for during the start.
    /// </summary>
    private static (Whisker.Game.Host.Headless h, Held service) Start()
    {
        var service = new Held();
        Analytics.Service = service;
        return (TestGame.Start(), service);
    }

    private static void Restore() => Analytics.Service = new EventsFile();

    [Fact]
    public void Plain_events_wait_for_the_service_in_order_and_events_with_a_value_are_dropped_meanwhile()
    {
        var (h, s) = Start();
        using var _ = h;
        try
        {
            // Of these five calls just "a" and "b" may survive the wait. "timed" carries the value
            // 3, and the end of "visit" would carry its time, so both are dropped rather than
            // queued.
            Analytics.LogEvent("a");
            Analytics.LogEvent("timed", "time", 3);
            Analytics.StartEvent("visit");
            Analytics.EndEvent("visit");
            Analytics.LogEvent("b");
            Assert.Empty(s.sent);

            // The answer releases the queue before "c" is logged, which is why a and b come first
            // in the expected list.
            s.answer!("Available");
            Analytics.LogEvent("c");
            Analytics.LogEvent("d", "time", 1.5f);

            Assert.Equal([("a", null, 0), ("b", null, 0), ("c", null, 0), ("d", "time", 1.5f)], s.sent);
        }
        finally
        {
            Restore();
        }
    }

    [Fact]
    public void A_service_that_cannot_start_is_logged_once_and_plain_events_keep_queueing()
    {
        var (h, s) = Start();
        using var _ = h;
        try
        {
            s.answer!("MissingDependencies");
            Analytics.LogEvent("a");
            // Frames are run after the refusal so that an error repeated per frame would show up:
            // Assert.Single fails on a second matching line.
            h.Step(3);
            Assert.False(Analytics.IsReady);
            Assert.Empty(s.sent);
            Assert.Single(h.Log.Lines, l => l.StartsWith("error:") && l.Contains("MissingDependencies"));
        }
        finally
        {
            Restore();
        }
    }

    [Fact]
    public void A_timed_event_counts_game_seconds_until_paused_and_is_sent_with_them_at_its_end()
    {
        var (h, s) = Start();
        using var _ = h;
        try
        {
            s.answer!("Available");
            Analytics.StartEvent("visit");
            h.StepSeconds(3);
            // The pause freezes the count at 3 seconds, so the 2 seconds that follow must not
            // show: the value is 3, not 5, give or take one frame.
            Analytics.PauseEvent("visit", true);
            h.StepSeconds(2);
            Analytics.EndEvent("visit");
            var (name, parameter, value) = Assert.Single(s.sent, e => e.name == "visit");
            Assert.Equal("time", parameter);
            Assert.InRange(value, 3 - h.Dt, 3 + h.Dt);

            // Restarted from zero; a pause of an unknown name changes nothing.
            Analytics.StartEvent("visit");
            Analytics.PauseEvent("never", true);
            h.StepSeconds(1);
            Analytics.EndEvent("visit");
            // A count carried over from the first visit would give about 4 here instead of 1.
            Assert.InRange(s.sent.Last().value, 1 - h.Dt, 1 + h.Dt);
        }
        finally
        {
            Restore();
        }
    }

    [Fact]
    public void Ending_an_event_never_started_is_logged_and_sends_nothing()
    {
        var (h, s) = Start();
        using var _ = h;
        try
        {
            // With the service ready, an empty list shows that nothing was sent, not that an event
            // is still queued.
            s.answer!("Available");
            Analytics.EndEvent("关卡1");
            Assert.Empty(s.sent);
            Assert.Contains("error: [打点计时错误]关卡1不存在", h.Log.Lines);
        }
        finally
        {
            Restore();
        }
    }

    /// <summary>The hand-written line reads as the serialiser wrote an event's record: names, order, escapes and numbers.</summary>
    [Theory]
    [InlineData("关卡1", 12.37, "time", 12.5f)]
    [InlineData("设置页面切换语言的次数", 0.0, null, 0f)]
    [InlineData("a \"quoted\"\tname\\", 1234.5, "x\ny", -0.1f)]
    [InlineData("按钮", 3.0, "event", 7f)]
    [InlineData("按钮", 3.0, "t", 1e-8f)]
    public void An_event_line_is_the_json_of_its_record(string name, double time, string? parameter, float value)
    {
        var record = new Dictionary<string, object> { ["event"] = name, ["t"] = time };
        // A parameter named like a key already there replaces that key's value in place and adds
        // no second one: "event" with 7 gives {"event":7,"t":3}. The hand-written line has to do
        // the same.
        if (parameter != null)
            record[parameter] = value;
        var options = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        Assert.Equal(JsonSerializer.Serialize(record, options) + "\n", Encoding.UTF8.GetString(EventsFile.Line(name, time, parameter, value)));
    }

    [Fact]
    public void Events_are_json_lines_in_the_data_folder_and_the_file_stays_bounded()
    {
        var data = new MemoryFolder();
        // EventsFile is given no folder of its own, so the game must be started with this one
        // before an event is sent.
        using var h = TestGame.Start(data: data);
        h.Step(2);
        var file = new EventsFile();
        file.Send("设置页面切换语言的次数", null, 0);
        file.Send("关卡1", "time", 12.5f);

        // The two events are counted from the end, so lines written earlier, during the start, do
        // not matter.
        var lines = Encoding.UTF8.GetString(data.Read(EventsFile.FileName)!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("设置页面切换语言的次数", lines[^2]);
        using (var last = JsonDocument.Parse(lines[^1]))
        {
            Assert.Equal("关卡1", last.RootElement.GetProperty("event").GetString());
            Assert.Equal(12.5, last.RootElement.GetProperty("time").GetDouble());
        }

        // Enough events to pass the limit. The lower bound on the old file shows that it was set
        // aside well filled, while the current file starts small again.
        for (int i = 0; i < 20000; i++)
            file.Send("按钮的点击次数 " + i, null, 0);
        Assert.InRange(data.Size(EventsFile.FileName), 1, EventsFile.Limit);
        Assert.InRange(data.Size("events.old.jsonl"), EventsFile.Limit / 2, EventsFile.Limit);
        var kept = Encoding.UTF8.GetString(data.Read(EventsFile.FileName)!);
        // The time is not known here, so the text is cut at its last colon, leaving the last
        // event's name and the key "t" to compare.
        Assert.EndsWith("按钮的点击次数 19999\",\"t\"", kept[..kept.LastIndexOf(':')]);
        // Parsing each line shows that no record was torn when the files changed over.
        foreach (var line in kept.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_written_loses_the_event_and_the_game_plays_on()
    {
        var data = new MemoryFolder();
        using var h = TestGame.Start(data: data);
        // Writes fail from here on and not during the start, so the log line looked for comes from
        // the event below.
        data.FailWrites = true;
        new EventsFile().Send("a", null, 0);
        h.Step();
        Assert.Contains(h.Log.Lines, l => l.Contains("an analytics event could not be written"));
    }
}
