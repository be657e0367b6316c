using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Services;

/// <summary>Where analytics events go. The desktop keeps them in a file of its own; nothing leaves the machine.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks that the service can run; the answer ("Available" or a failure's name) comes on the frame loop.</summary>
    void CheckDependencies(Action<string> answer);

    void Send(string name, string? parameter, float value);
}

/// <summary>
/// Named events and timed visits. Plain events sent before the service is ready wait in a queue; timed events
/// count on the shared frame clock and are sent with their duration in seconds.
/// </summary>
public static class Analytics
{
    public sealed class EventItem
    {
        public bool paused;
        public float time;

        public void Restart()
        {
            paused = false;
            time = 0;
        }
    }

    private static readonly Dictionary<string, EventItem> dict = [];
    private static Queue<string> pendingEvents = new();
    private static bool ready;
    private static IAnalyticsService? app;

    /// <summary>The service the next Init uses; the host sets it.</summary>
    public static IAnalyticsService Service { get; set; } = new EventsFile();

    public static bool IsReady => ready;

    public static void Init()
    {
        GlobalData.OnTick += Tick;
        pendingEvents = new Queue<string>();
        var service = Service;
        service.CheckDependencies(status =>
        {
            if (status != "Available")
            {
                Stage.Current?.Log.Error($"the analytics service's dependencies could not be resolved: {status}");
                return;
            }
            app = service;
            ready = true;
            while (pendingEvents.Count > 0)
                app.Send(pendingEvents.Dequeue(), null, 0);
        });
    }

    public static void LogEvent(string evtName)
    {
        if (ready)
            app!.Send(evtName, null, 0);
        else
            pendingEvents.Enqueue(evtName);
    }

    public static void LogEvent(string evtName, string propertyName, float value)
    {
        if (ready)
            app!.Send(evtName, propertyName, value);
    }

    public static void StartEvent(string evtName)
    {
        if (dict.TryGetValue(evtName, out var item))
            item.Restart();
        else
            dict[evtName] = new EventItem();
    }

    public static void PauseEvent(string evtName, bool paused)
    {
        if (dict.TryGetValue(evtName, out var item))
            item.paused = paused;
    }

    public static void EndEvent(string evtName)
    {
        if (!dict.TryGetValue(evtName, out var item))
        {
            Stage.Current?.Log.Error("[打点计时错误]" + evtName + "不存在");
            return;
        }
        item.paused = true;
        LogEvent(evtName, "time", item.time);
    }

    private static void Tick(float dt)
    {
        foreach (var item in dict.Values)
            if (!item.paused)
                item.time += dt;
    }

    internal static void Reset()
    {
        dict.Clear();
        pendingEvents = new Queue<string>();
        ready = false;
        app = null;
    }
}

/// <summary>
/// Events appended as JSON lines to "events.jsonl" in the data folder. When the file passes its size limit it
/// is moved to "events.old.jsonl" (replacing the older one), so the two together stay bounded.
/// </summary>
public sealed class EventsFile : IAnalyticsService
{
    public const string FileName = "events.jsonl";
    public const long Limit = 512 * 1024;

    private static readonly JsonWriterOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// One event as a line of JSON: its name, its time and its parameter, if any, in that order (a parameter
    /// named like either of the first two takes its place). Written by hand rather than through the serialiser,
    /// whose first use costs a frame tens of milliseconds of setting up.
    /// </summary>
    internal static byte[] Line(string name, double time, string? parameter, float value)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, Json))
        {
            w.WriteStartObject();
            if (parameter == "event")
                w.WriteNumber("event", value);
            else
                w.WriteString("event", name);
            if (parameter == "t")
                w.WriteNumber("t", value);
            else
                w.WriteNumber("t", time);
            if (parameter is not (null or "event" or "t"))
                w.WriteNumber(parameter, value);
            w.WriteEndObject();
        }
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    public void CheckDependencies(Action<string> answer)
    {
        var stage = Stage.Current!;
        // Answered on the next frame, as a service would.
        stage.Routines.Start(async () =>
        {
            await stage.NextFrame(Lifetime.Forever);
            answer("Available");
        });
    }

    public void Send(string name, string? parameter, float value)
    {
        var stage = Stage.Current;
        if (stage == null)
            return;
        var line = Line(name, Math.Round(stage.Clock.RealTime, 2), parameter, value);
        try
        {
            var data = stage.Services.Data;
            if (data.Size(FileName) + line.Length > Limit)
                data.Move(FileName, "events.old.jsonl");
            data.Append(FileName, line);
        }
        catch (Exception e)
        {
            stage.Log.Error($"an analytics event could not be written: {e.Message}");
        }
    }
}
