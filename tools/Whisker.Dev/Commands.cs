/*
 * Reads the developer's command line and passes it to the command named by its first word. Run
 * chooses the command and hands over the remaining words, which Options.Parse sorts into flags,
 * named values and plain words for commands such as Shot. A wrong command line is reported by
 * throwing UsageException from wherever it is noticed. Run catches that one type and lets Fail
 * print the message with the usage text, so the exit code is 2; otherwise the command's own result
 * is returned.
 */
using System.Numerics;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>The developer's commands: play, monkey, bench, hints and sounds.</summary>
public static class Commands
{
    /// <summary>
    /// Fail prints this after every message, so a command or option changed in the code has to be
    /// changed here by hand as well.
    /// </summary>
    public const string Usage = """
        usage: dev play   CLASS…|--all [--seeds N] [--screen WxH] [--shots DIR] [--fps N] [--window]
               dev monkey CLASS…|--all|--game [--seeds N] [--screen WxH]
               dev shot   CLASS|start [--screen WxH] [--out FILE]
               dev rig    PATH [--out FILE] [--size UNITS]
               dev play   --pages [--screen WxH] [--shots DIR] [--window]
               dev play   --game [--screen WxH]
               dev bench  [CLASS…] [--screen WxH] [--passes N]
               dev kill-saves [--times N] [--seed N] [--screen WxH]
               dev sound-check [--class N] [--keep FILE]
               dev hints | tiles | sounds [--check]
        """;

    public static int Run(string[] args)
    {
        // With no words there is nothing to complain about by name; the empty message makes Fail
        // print the usage alone.
        if (args.Length == 0)
            return Fail("");
        try
        {
            // args[1..] drops the command's name. NoOptions gets the full array instead, because
            // it uses the name in its message.
            return args[0] switch
            {
                "play" => PlayCommand.Run(args[1..]),
                "monkey" => MonkeyCommand.Run(args[1..]),
                "bench" => Window.BenchCommand.Run(args[1..]),
                "kill-saves" => Window.KillSavesCommand.Run(args[1..]),
                "sound-check" => Window.SoundCheckCommand.Run(args[1..]),
                "shot" => Shot(args[1..]),
                "sounds" => SoundsEntry(args[1..]),
                "hints" => NoOptions(args, () => PicturesCommand.Hints(Boot.FindContent(), Console.Out)),
                "tiles" => NoOptions(args, () => PicturesCommand.Tiles(Boot.FindContent(), Console.Out)),
                "rig" => RigSheet.Run(args[1..]),
                _ => Fail($"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// The array still begins with the command's name, so a length above 1 means that something
    /// follows it. The check comes before run, and nothing is done when it fails.
    /// </summary>
    private static int NoOptions(string[] args, Func<int> run) =>
        args.Length > 1 ? throw new UsageException($"{args[0]} takes no options") : run();

    private static int SoundsEntry(string[] args)
    {
        var content = Boot.FindContent();
        // The pattern fits only when --check is the single word after the command.
        if (args is ["--check"])
            return Sounds.SoundsCommand.Check(Console.Out);
        if (args.Length > 0)
            throw new UsageException($"unknown option '{args[0]}'");
        return Sounds.SoundsCommand.Run(content, Console.Out);
    }

    private static int Shot(string[] args)
    {
        var o = Options.Parse(args, "--screen", "--out");
        // The word start asks for the start page, which has no class number and is saved as soon
        // as the page is there.
        if (o.Positional is ["start"])
        {
            using var s = new Headless(o.Screen, 1);
            s.WaitForPage();
            s.SavePng(o.Value("--out") ?? "shots/start.png");
            return 0;
        }
        // The count is tested first, so Positional[0] is read only when exactly one word was
        // given.
        if (o.Positional.Count != 1 || !int.TryParse(o.Positional[0], out int cls))
            throw new UsageException("shot takes one class number, or start");
        using var h = Levels.New(cls, o.Screen, 1);
        Levels.Open(h, cls);
        // The start as a player has it in hand, once any opening has played.
        h.StepSeconds(PicturesCommand.TileAfterSeconds);
        h.SavePng(o.Value("--out") ?? $"shots/class{cls}.png");
        return 0;
    }

    /// <summary>
    /// Writes to the error stream, which keeps the usage text out of a command's redirected output.
    /// The 2 it returns is meant to be passed on as the exit code.
    /// </summary>
    internal static int Fail(string message)
    {
        if (message.Length > 0)
            Console.Error.WriteLine("dev: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

/// <summary>
/// Thrown for mistakes in the command line only. Run turns it into a message and the usage, while
/// other exceptions pass through with their stack trace.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Options of the form --name value, and the words between them.</summary>
public sealed class Options
{
    /// <summary>
    /// Keys keep their leading dashes, as in --screen, and an option given twice keeps its last
    /// value.
    /// </summary>
    private readonly Dictionary<string, string> values = [];

    public List<string> Positional { get; } = [];

    public HashSet<string> Flags { get; } = [];

    /// <summary>
    /// known lists the options the calling command accepts, dashes included, and others are
    /// refused. For example, 3 --all --screen=720x1280 gives the plain word 3, the flag --all and
    /// the value 720x1280.
    /// </summary>
    public static Options Parse(string[] args, params string[] known)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--"))
            {
                o.Positional.Add(a);
                continue;
            }
            string name = a.Split('=')[0];
            if (!known.Contains(name))
                throw new UsageException($"unknown option '{name}'");
            // These stand alone, so the word after them is not taken as their value and is read in
            // its own right.
            if (name is "--all" or "--window" or "--pages" or "--game" or "--check" or "--idle")
            {
                o.Flags.Add(name);
                continue;
            }
            // The value follows the first equals sign, so --out=a=b gives a=b; without one it is
            // the next word. ++i steps over that word, which would otherwise be read again as a
            // plain word. At the end of the line there is no next word, and the null is refused
            // below.
            string? v = a.Contains('=') ? a[(a.IndexOf('=') + 1)..] : i + 1 < args.Length ? args[++i] : null;
            o.values[name] = v ?? throw new UsageException($"{name} needs a value");
        }
        return o;
    }

    public string? Value(string name) => values.GetValueOrDefault(name);

    /// <summary>
    /// The fallback serves only when the option is missing. Zero, a negative number, text or a
    /// number too large for an int is refused instead of quietly replaced.
    /// </summary>
    public int Int(string name, int fallback)
    {
        if (Value(name) is not { } v)
            return fallback;
        return int.TryParse(v, out int n) && n > 0 ? n : throw new UsageException($"{name} takes a whole number above 0");
    }

    /// <summary>
    /// Parsed on each reading and not in Parse, so a malformed size is reported when a command
    /// first asks for it.
    /// </summary>
    public Vector2 Screen => Value("--screen") is { } s ? ParseScreen(s) : new Vector2(1080, 1920);

    public static Vector2 ParseScreen(string s)
    {
        var parts = s.Split('x');
        // Width comes first, and both sides must lie from 200 to 8000. 1080x1920 passes; 1080x100
        // is too low, and 1080x1920x2 splits into three parts and is refused.
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w is >= 200 and <= 8000 && h is >= 200 and <= 8000)
            return new Vector2(w, h);
        throw new UsageException($"--screen takes WxH, like 1080x1920 (not '{s}')");
    }
}
