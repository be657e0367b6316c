using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Whisker.Engine.Platform;

namespace Whisker.Game.Core;

/// <summary>
/// The save file "datas.d": the whole record as one line of JSON, UTF-8 without a byte-order mark, keys in the
/// record's order. Writes go to a temporary file that is flushed and renamed over the old one, so a crash
/// mid-save leaves the old file or the new, never half of one. A file that cannot be read, or that reads only
/// in part, is kept aside under another name before the next save replaces it.
/// </summary>
public static class SaveFile
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static byte[] Write(UserData d)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("storeVersion", d.storeVersion);
            w.WriteNumber("version", d.version);
            w.WriteNumber("openedTimes", d.openedTimes);
            w.WriteNumber("completedLevels", d.completedLevels);
            w.WriteNumber("enterLevelCount", d.enterLevelCount);
            w.WriteStartArray("levels");
            foreach (var l in d.levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.level);
                w.WriteNumber("status", (int)l.status);
                w.WriteString("eventName", l.eventName);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("page", d.page);
            w.WriteNumber("level", d.level);
            w.WriteString("lang", d.lang);
            w.WriteBoolean("vibrateOn", d.vibrateOn);
            w.WriteBoolean("fxOn", d.fxOn);
            w.WriteBoolean("musicOn", d.musicOn);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a record. Unknown keys are ignored and missing ones keep the zero value of their type; a member of
    /// the wrong type also keeps its zero value and is named in <paramref name="problems"/>. Returns null for a
    /// file that is not a JSON object (JSON null included).
    /// </summary>
    public static UserData? Read(ReadOnlySpan<byte> bytes, List<string> problems)
    {
        // A byte-order mark is not ours, but a file edited by hand may have one.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            return null;
        var d = new UserData();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "storeVersion": d.storeVersion = Text(v, p.Name, problems); break;
                case "version": d.version = Int(v, p.Name, problems); break;
                case "openedTimes": d.openedTimes = Int(v, p.Name, problems); break;
                case "completedLevels": d.completedLevels = Int(v, p.Name, problems); break;
                case "enterLevelCount": d.enterLevelCount = Int(v, p.Name, problems); break;
                case "levels": d.levels = Levels(v, problems); break;
                case "page": d.page = Int(v, p.Name, problems); break;
                case "level": d.level = Int(v, p.Name, problems); break;
                case "lang": d.lang = Text(v, p.Name, problems); break;
                case "vibrateOn": d.vibrateOn = Bool(v, p.Name, problems); break;
                case "fxOn": d.fxOn = Bool(v, p.Name, problems); break;
                case "musicOn": d.musicOn = Bool(v, p.Name, problems); break;
            }
        }
        return d;
    }

    private static LevelData[] Levels(JsonElement v, List<string> problems)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return [];
        if (v.ValueKind != JsonValueKind.Array)
        {
            problems.Add("levels is not a list");
            return [];
        }
        var list = new List<LevelData>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                problems.Add("a level entry is not an object");
                continue;
            }
            var l = new LevelData();
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "level": l.level = Int(p.Value, "level", problems); break;
                    case "status": l.status = (LevelStatus)Int(p.Value, "status", problems); break;
                    case "eventName": l.eventName = Text(p.Value, "eventName", problems); break;
                }
            }
            list.Add(l);
        }
        return [.. list];
    }

    private static int Int(JsonElement v, string name, List<string> problems)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
            return i;
        problems.Add($"{name} is not a whole number");
        return 0;
    }

    private static string Text(JsonElement v, string name, List<string> problems)
    {
        if (v.ValueKind == JsonValueKind.String)
            return v.GetString() ?? "";
        if (v.ValueKind != JsonValueKind.Null)
            problems.Add($"{name} is not text");
        return "";
    }

    private static bool Bool(JsonElement v, string name, List<string> problems)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return v.GetBoolean();
        problems.Add($"{name} is not true or false");
        return false;
    }

    /// <summary>
    /// Mends a record whose levels, level or page are missing or out of range, keeping every valid level status.
    /// Returns what was mended, for the log.
    /// </summary>
    public static List<string> Repair(UserData d)
    {
        var mended = new List<string>();
        var fixedLevels = Enumerable.Range(1, GlobalData.TotalLevels).Select(LevelData.Fresh).ToArray();
        bool levelsOk = d.levels.Length == GlobalData.TotalLevels;
        for (int i = 0; i < d.levels.Length; i++)
        {
            var l = d.levels[i];
            // An entry belongs where its number says; a numberless one where it stands.
            int n = l.level is >= 1 and <= GlobalData.TotalLevels ? l.level : i + 1;
            if (n != i + 1 || n > GlobalData.TotalLevels)
                levelsOk = false;
            if (n > GlobalData.TotalLevels)
                continue;
            if (!Enum.IsDefined(l.status))
            {
                levelsOk = false;
                continue;
            }
            if (l.eventName != $"第{n}关")
                levelsOk = false;
            fixedLevels[n - 1].status = l.status;
        }
        if (!levelsOk)
        {
            d.levels = fixedLevels;
            mended.Add("levels");
        }
        if (d.level is < 1 or > GlobalData.TotalLevels)
        {
            d.level = 1;
            mended.Add("level");
        }
        if (d.page < 1 || d.page > GlobalData.TotalLevels)
        {
            d.page = 1;
            mended.Add("page");
        }
        return mended;
    }

    /// <summary>Loads the record from the folder, keeping aside a file that cannot be used whole. Null: start afresh.</summary>
    public static UserData? Load(IDataFolder folder, ILog log)
    {
        byte[]? bytes;
        try
        {
            bytes = folder.Read(GlobalData.RecordFile);
        }
        catch (Exception e)
        {
            log.Error($"存档读取失败 the save file could not be read: {e.Message}");
            KeepAside(folder, log, "the unreadable save file");
            return null;
        }
        if (bytes == null)
            return null;
        UserData? d;
        var problems = new List<string>();
        try
        {
            d = Read(bytes, problems);
        }
        catch (Exception e)
        {
            log.Error($"存档解析失败 the save file is not a record: {e.Message}");
            KeepAside(folder, log, "the unreadable save file");
            return null;
        }
        if (d == null)
        {
            log.Error("存档为空 the save file holds no record");
            KeepAside(folder, log, "the unreadable save file");
            return null;
        }
        foreach (var p in problems)
            log.Error($"the save file's {p}; it reads as empty");
        // What read as empty is gone from the record, and the next save would write over the only copy of it. A
        // copy, not a move: until that save the file stays where it was.
        if (problems.Count > 0)
            KeepAside(folder, log, "a copy of the save file as it stood", bytes);
        var mended = Repair(d);
        if (mended.Count > 0)
            log.Error($"the save file's {string.Join(", ", mended)} were out of range and have been mended");
        return d;
    }

    /// <summary>
    /// Renames the save file out of the way of the next save, or writes a copy of it when its bytes are given:
    /// "datas.d.unreadable", then "-2" and on when that is taken.
    /// </summary>
    private static void KeepAside(IDataFolder folder, ILog log, string what, byte[]? copy = null)
    {
        try
        {
            string name = GlobalData.RecordFile + ".unreadable";
            for (int i = 2; folder.Exists(name); i++)
                name = $"{GlobalData.RecordFile}.unreadable-{i}";
            if (copy != null)
                folder.WriteAtomically(name, copy);
            else
                folder.Move(GlobalData.RecordFile, name);
            log.Error($"{what} was kept as {name}");
        }
        catch (Exception e)
        {
            log.Error($"{what} could not be kept aside: {e.Message}");
        }
    }
}
