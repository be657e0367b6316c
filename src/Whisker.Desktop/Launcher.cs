/*
 * Turns the command line into a window's run and then an exit code. Main hands the arguments to
 * Parse, which gives either Options or null with an error text; with Options it opens a GameWindow
 * and blocks in Run until that returns. The codes are 0 after a run or a help request, 1 when no
 * window opens and 2 for bad arguments.
 */
using System.Numerics;

namespace Whisker.Desktop;

/// <summary>The program's entry: reads the options and opens the window.</summary>
public static class Launcher
{
    public const string Usage = """
        usage: WhiskerChores [--data DIR] [--screen WxH] [--class N]
          --data DIR     keep the save file and the log in DIR instead of the usual data folder
          --screen WxH   the phone screen the game sees, in pixels (default 1080x1920)
          --class N      try level class N alone, without the pages; it keeps no progress
        """;

    /// <summary>
    /// Data and Class stay null when their option is absent; from Parse, Screen has both sides
    /// within 200 to 8000 and Class is at least 1.
    /// </summary>
    public sealed record Options(string? Data, Vector2 Screen, int? Class = null);

    /// <summary>Parses the command line; null with a message for anything unknown or malformed.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        error = null;
        string? data = null;
        int? cls = null;
        var screen = new Vector2(1080, 1920);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as a value and moves i past it, so the loop does not
            // read it as an option. One starting with "--" is left alone: "--data --screen
            // 800x600" fails for want of a folder.
            string? Next()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--"))
                    return args[++i];
                return null;
            }
            switch (a)
            {
                case "--data":
                    data = Next();
                    if (string.IsNullOrWhiteSpace(data))
                    {
                        error = "--data needs a folder";
                        return null;
                    }
                    break;
                case "--screen":
                    {
                        var s = Next();
                        if (s == null || !TryScreen(s, out screen))
                        {
                            error = $"--screen takes WxH, like 1080x1920{(s == null ? "" : $" (not '{s}')")}";
                            return null;
                        }
                        break;
                    }
                case "--class":
                    {
                        var s = Next();
                        if (s == null || !int.TryParse(s, out int n) || n < 1)
                        {
                            error = "--class takes a level class number, like 25";
                            return null;
                        }
                        cls = n;
                        break;
                    }
                case "--help" or "-h":
                    // Empty rather than null: Main prints the usage without an error line and
                    // exits with 0.
                    error = "";
                    return null;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return new Options(data, screen, cls);
    }

    /// <summary>
    /// Needs exactly two whole numbers around a lower-case x, each from 200 to 8000 inclusive:
    /// "800x600" gives (800, 600), while "800X600" stays one part and fails. On failure screen is
    /// zero, not the caller's earlier value.
    /// </summary>
    public static bool TryScreen(string s, out Vector2 screen)
    {
        screen = default;
        var parts = s.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h))
            return false;
        if (w is < 200 or > 8000 || h is < 200 or > 8000)
            return false;
        screen = new Vector2(w, h);
        return true;
    }

    public static int Main(string[] args)
    {
        var options = Parse(args, out var error);
        if (options == null)
        {
            if (!string.IsNullOrEmpty(error))
                Console.Error.WriteLine("WhiskerChores: " + error);
            Console.Error.Write(Usage);
            return error == "" ? 0 : 2;
        }
        using var window = GameWindow.Open(options, out var failure);
        if (window == null)
        {
            Console.Error.WriteLine("WhiskerChores: " + failure);
            return 1;
        }
        window.Run();
        return 0;
    }
}
