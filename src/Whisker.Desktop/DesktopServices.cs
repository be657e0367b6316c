using System.Text;
using SDL;
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using static SDL.SDL3;

namespace Whisker.Desktop;

/// <summary>What the desktop offers the game: its data folder, a log file, message boxes, links and rumble.</summary>
public sealed class DesktopServices : IDisposable
{
    private readonly WriteBehindFolder? writes;

    private DesktopServices(Services services, FileLog log, WriteBehindFolder? writes)
    {
        Services = services;
        Log = log;
        this.writes = writes;
        if (writes != null)
        {
            // The window's Dispose finishes the writes on a normal quit; an exit or a crash that skips it still
            // lets the ones asked before it land.
            AppDomain.CurrentDomain.ProcessExit += FinishWrites;
            AppDomain.CurrentDomain.UnhandledException += FinishWrites;
        }
    }

    public Services Services { get; }

    public FileLog Log { get; }

    public static DesktopServices Create(string dataDir, GameWindow window)
    {
        IDataFolder data;
        WriteBehindFolder? writes = null;
        FileLog log;
        try
        {
            // The disk's writes are done behind the frame: a save flushed to the disk costs a millisecond or two.
            FileLog? told = null;
            bool logFailed = false;
            writes = new WriteBehindFolder(new DiskFolder(dataDir), (name, e) =>
            {
                if (name is FileLog.FileName or FileLog.OldFileName)
                {
                    // Not into the log itself, which would fail again; once, as the log says it of itself.
                    if (!logFailed)
                        Console.Error.WriteLine($"WhiskerChores: the log cannot be written ({e.Message})");
                    logFailed = true;
                }
                else
                    told!.Error(name == GlobalData.RecordFile ? GlobalData.SaveFailed(e.Message) : $"{name} could not be written: {e.Message}");
            });
            data = writes;
            log = told = new FileLog(data);
        }
        catch (Exception e)
        {
            // A folder that cannot be made or written: play on, keeping nothing.
            writes?.Dispose();
            writes = null;
            data = new MemoryFolder();
            log = new FileLog(data);
            log.Error($"the data folder {dataDir} cannot be used ({e.Message}); nothing will be kept");
        }
        var services = new Services
        {
            Data = data,
            Log = log,
            Alerts = new Alerts(window),
            Links = new Links(log),
            Vibration = new Rumble(),
            SystemLanguage = SystemLanguage(),
            AppVersion = typeof(DesktopServices).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            HandBackFreed = () => window.HandBackFreed(),
        };
        return new DesktopServices(services, log, writes);
    }

    /// <summary>The first preferred locale as an English language name ("Chinese", "English", ...).</summary>
    private static unsafe string SystemLanguage()
    {
        int count;
        var list = SDL_GetPreferredLocales(&count);
        string code = "en";
        if (list != null && count > 0 && list[0] != null)
            code = SDL3.PtrToStringUTF8(list[0]->language) ?? "en";
        if (list != null)
            SDL_free(list);
        try
        {
            return new System.Globalization.CultureInfo(code).EnglishName;
        }
        catch (System.Globalization.CultureNotFoundException)
        {
            return code == "zh" ? "Chinese" : "English";
        }
    }

    /// <summary>Last of all, after the game's last save and log line: waits until every write is on the disk.</summary>
    public void Dispose()
    {
        Log.Dispose();
        if (writes == null)
            return;
        AppDomain.CurrentDomain.ProcessExit -= FinishWrites;
        AppDomain.CurrentDomain.UnhandledException -= FinishWrites;
        writes.Dispose();
    }

    private void FinishWrites(object? sender, EventArgs e) => writes!.Dispose();

    private sealed class Alerts(GameWindow window) : IAlerts
    {
        public void Show(string title, string message, string[] buttons, Action<int> answer) =>
            window.Alert(title, message, buttons, answer);
    }

    /// <summary>Opens web and store links in the system's handler, never through a shell.</summary>
    internal sealed class Links(ILog log) : ILinks
    {
        private static readonly string[] Schemes = ["http", "https", "market", "itms-apps"];

        public bool Open(string url)
        {
            if (!Allowed(url, out var uri))
            {
                log.Error($"a link that is not a web or store address was not opened: {url}");
                return false;
            }
            return SDL_OpenURL(uri.AbsoluteUri);
        }

        /// <summary>Web and store addresses only: nothing that runs a program or opens a file.</summary>
        internal static bool Allowed(string url, out Uri uri) =>
            Uri.TryCreate(url, UriKind.Absolute, out uri!) && Schemes.Contains(uri.Scheme);
    }

    /// <summary>Rumble on the first game controller, where one is plugged in; nothing otherwise.</summary>
    private sealed unsafe class Rumble : IVibration
    {
        private SDL_Gamepad* pad;
        private bool tried;

        public void Vibrate(float seconds, float intensity, float sharpness)
        {
            if (!tried)
            {
                tried = true;
                if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
                {
                    int n;
                    var ids = SDL_GetGamepads(&n);
                    if (ids != null && n > 0)
                        pad = SDL_OpenGamepad(ids[0]);
                    if (ids != null)
                        SDL_free(ids);
                }
            }
            if (pad == null)
                return;
            ushort low = (ushort)(Math.Clamp(intensity, 0, 1) * 0xFFFF);
            ushort high = (ushort)(Math.Clamp(sharpness, 0, 1) * 0xFFFF);
            SDL_RumbleGamepad(pad, low, high, (uint)(seconds * 1000));
        }
    }
}

/// <summary>
/// The log file "whisker.log" in the data folder, kept under a size: when it grows past the limit it becomes
/// "whisker.old.log" and a new one begins. Errors also go to the standard error stream, except the expected ones.
/// </summary>
public sealed class FileLog(IDataFolder folder) : ILog, IDisposable
{
    public const string FileName = "whisker.log";
    public const string OldFileName = "whisker.old.log";
    public const long Limit = 1024 * 1024;

    private bool broken;

    public void Info(string message) => Write("info", message);

    public void Error(string message)
    {
        Console.Error.WriteLine("WhiskerChores: " + message);
        Write("error", message);
    }

    public void Expected(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        if (broken)
            return;
        var line = Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {level}: {message}\n");
        try
        {
            if (folder.Size(FileName) + line.Length > Limit)
                folder.Move(FileName, OldFileName);
            folder.Append(FileName, line);
        }
        catch (Exception e)
        {
            broken = true;
            Console.Error.WriteLine($"WhiskerChores: the log cannot be written ({e.Message})");
        }
    }

    public void Dispose() { }
}
