namespace Whisker.Engine.Platform;

/// <summary>The persistent data folder: the save file and whatever else the game keeps.</summary>
public interface IDataFolder
{
    /// <summary>Where the folder is, for the log; null when it lives in memory.</summary>
    string? Location { get; }

    bool Exists(string name);

    /// <summary>The file's bytes, or null when there is none. Failures to read are exceptions.</summary>
    byte[]? Read(string name);

    /// <summary>Replaces the file whole: a reader sees the old content or the new, never a mix.</summary>
    void WriteAtomically(string name, ReadOnlySpan<byte> bytes);

    /// <summary>Appends, for logs and event lists.</summary>
    void Append(string name, ReadOnlySpan<byte> bytes);

    long Size(string name);

    /// <summary>Renames a file within the folder, replacing any file of the new name.</summary>
    void Move(string from, string to);
}

public interface ILog
{
    void Info(string message);

    void Error(string message);

    /// <summary>
    /// An error-level entry that is the normal answer where it happens, such as a phone's service that a computer
    /// lacks: kept in the log as an error, but nothing for whoever watches the terminal to act on.
    /// </summary>
    void Expected(string message);
}

/// <summary>Native message boxes. The answer (the pressed button's index) comes back on the frame loop.</summary>
public interface IAlerts
{
    void Show(string title, string message, string[] buttons, Action<int> answer);
}

public interface ILinks
{
    /// <summary>Opens a link in the system's browser or store; false when it could not.</summary>
    bool Open(string url);
}

public interface IVibration
{
    /// <summary>Vibrates for a time at an intensity and sharpness from 0 to 1, where the device can.</summary>
    void Vibrate(float seconds, float intensity, float sharpness);
}

/// <summary>What a host offers the game; every member has a harmless stand-in.</summary>
public sealed class Services
{
    public IDataFolder Data { get; init; } = new MemoryFolder();

    public ILog Log { get; init; } = new ConsoleLog();

    public IAlerts Alerts { get; init; } = new NoAlerts();

    public ILinks Links { get; init; } = new NoLinks();

    public IVibration Vibration { get; init; } = new NoVibration();

    /// <summary>The system language's English name ("English", "Chinese (Simplified)", ...).</summary>
    public string SystemLanguage { get; init; } = "English";

    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>
    /// Hands back to the system the native memory the process has freed but its allocator still keeps, where the
    /// platform can: called once a scene has gone and the heap has been collected, while a wipe hides the screen.
    /// </summary>
    public Action HandBackFreed { get; init; } = () => { };
}

/// <summary>Every entry kept in order; the ones worth acting on also go to the standard error stream unless quiet.</summary>
public sealed class ConsoleLog : ILog
{
    public List<string> Lines { get; } = [];

    /// <summary>The entries put (or, when quiet, that would be put) on the terminal.</summary>
    public List<string> Shown { get; } = [];

    public bool Quiet { get; init; }

    public void Info(string message) => Add("info: " + message, true);

    public void Error(string message) => Add("error: " + message, true);

    public void Expected(string message) => Add("error: " + message, false);

    private void Add(string line, bool show)
    {
        Lines.Add(line);
        if (!show)
            return;
        Shown.Add(line);
        if (!Quiet)
            Console.Error.WriteLine(line);
    }
}

public sealed class NoAlerts : IAlerts
{
    public void Show(string title, string message, string[] buttons, Action<int> answer) { }
}

public sealed class NoLinks : ILinks
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return false;
    }
}

public sealed class NoVibration : IVibration
{
    public int Count { get; private set; }

    public void Vibrate(float seconds, float intensity, float sharpness) => Count++;
}
