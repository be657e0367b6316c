using System.Diagnostics;
using System.Globalization;

namespace Whisker.Dev.Sounds;

/// <summary>
/// What a rendered sound measures: peak and RMS in dBFS, the loudest 50 ms window, the first and last
/// samples (a one-shot must start and end at silence), and for a loop how the join compares with the
/// sample steps either side of it. <see cref="Problems"/> is empty when the sound passes our rules.
/// </summary>
public sealed record SoundStats(double Seconds, double PeakDb, double RmsDb, double LoudDb, double EdgeStart, double EdgeEnd, double SeamRatio, IReadOnlyList<string> Problems)
{
    /// <summary>Effects must peak under this (dBFS).</summary>
    public const double MaxPeakDb = -3;

    /// <summary>A one-shot's first and last samples must be within this of zero (−60 dBFS).</summary>
    public const double MaxEdge = 0.001;

    /// <summary>
    /// A loop's join (|last − first|) may be at most this many times the largest sample step in the 5 ms
    /// either side of it: a seam is a step that the signal around it never makes.
    /// </summary>
    public const double MaxSeamRatio = 1.5;

    public static SoundStats Of(Rendered s)
    {
        var problems = new List<string>();
        double peak = s.EachChannel().Max(Signal.Peak);
        double rms = Math.Sqrt(s.EachChannel().Average(c => Math.Pow(Signal.Rms(c), 2)));
        double loud = s.EachChannel().Max(c => Signal.LoudRms(c));
        double edgeStart = s.EachChannel().Max(c => Math.Abs(c[0]));
        double edgeEnd = s.EachChannel().Max(c => Math.Abs(c[^1]));
        double seam = s.Loops ? s.EachChannel().Max(SeamRatioOf) : 0;

        if (Signal.Db(peak) > MaxPeakDb) problems.Add($"peak {Signal.Db(peak):F1} dBFS is over {MaxPeakDb}");
        if (rms < Signal.Gain(-60)) problems.Add("silent");
        if (!s.Loops && (edgeStart > MaxEdge || edgeEnd > MaxEdge)) problems.Add($"click at an end ({edgeStart:F4}, {edgeEnd:F4})");
        if (s.Loops && seam > MaxSeamRatio) problems.Add($"loop seam {seam:F2}× the steps around it");
        return new SoundStats(s.Seconds, Signal.Db(peak), Signal.Db(rms), Signal.Db(loud), edgeStart, edgeEnd, seam, problems);
    }

    /// <summary>|x[N−1] − x[0]| ÷ the largest |x[i] − x[i−1]| within 5 ms either side of the join (not across it).</summary>
    public static double SeamRatioOf(float[] x)
    {
        int w = Signal.Samples(0.005);
        double local = 1e-5; // below this the join is inaudible anyway
        for (int i = 1; i < w; i++)
        {
            local = Math.Max(local, Math.Abs(x[i] - x[i - 1]));
            local = Math.Max(local, Math.Abs(x[^i] - x[^(i + 1)]));
        }
        return Math.Abs(x[^1] - x[0]) / local;
    }

    public string Line(string id) => string.Format(CultureInfo.InvariantCulture,
        "{0,-22} {1,6:F2} s  peak {2,6:F1} dBFS  rms {3,6:F1} dBFS  loud {4,6:F1} dBFS{5}{6}",
        id, Seconds, PeakDb, RmsDb, LoudDb, SeamRatio > 0 ? $"  loop seam {SeamRatio:F2}" : "",
        Problems.Count > 0 ? "  PROBLEM: " + string.Join("; ", Problems) : "");
}

/// <summary>
/// `./dev sounds`: renders every recipe in <see cref="SoundBook"/> and encodes it to
/// content/audio/&lt;id&gt;.ogg with Debian's oggenc (package vorbis-tools). Files without a recipe are
/// left alone, so to replace a sound with a recording, commit the recording and delete its recipe line.
/// </summary>
public static class SoundsCommand
{
    /// <summary>Vorbis quality (oggenc -q, 0..10): 6 ≈ 190 kb/s stereo, transparent for soft sounds.</summary>
    const int Quality = 6;

    public static int Run(string contentDir, TextWriter log) => Run(contentDir, log, null);

    /// <summary>Renders the given ids (all when null); returns 0 when every sound was written and passes its checks.</summary>
    public static int Run(string contentDir, TextWriter log, IReadOnlyCollection<string>? only)
    {
        string? oggenc = FindOnPath("oggenc");
        if (oggenc is null)
        {
            log.WriteLine("oggenc was not found: install it with `apt-get install vorbis-tools`.");
            return 2;
        }
        int failures = 0;
        string tmp = Path.Combine(Path.GetTempPath(), $"whisker-sounds-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        try
        {
            foreach (var id in SoundBook.Ids)
            {
                if (only is not null && !only.Contains(id)) continue;
                var sound = SoundBook.Render(id);
                var stats = SoundStats.Of(sound);
                string wav = Path.Combine(tmp, id.Replace('/', '_') + ".wav");
                string ogg = Path.Combine(contentDir, "audio", id + ".ogg");
                Directory.CreateDirectory(Path.GetDirectoryName(ogg)!);
                WriteWav(wav, sound);
                string error = Encode(oggenc, wav, ogg, Serial(id));
                if (error.Length > 0) { log.WriteLine($"{id}: oggenc failed: {error}"); failures++; continue; }
                log.WriteLine(stats.Line(id));
                if (stats.Problems.Count > 0) failures++;
            }
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
        log.WriteLine(failures == 0 ? $"{SoundBook.Ids.Count} sounds written." : $"{failures} sound(s) have problems.");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Renders and measures every sound without writing anything: the quick check after changing a recipe.</summary>
    public static int Check(TextWriter log)
    {
        int failures = 0;
        foreach (var id in SoundBook.Ids)
        {
            var stats = SoundStats.Of(SoundBook.Render(id));
            log.WriteLine(stats.Line(id));
            if (stats.Problems.Count > 0) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// oggenc with a fixed stream serial number (it picks a random one otherwise), so the same samples
    /// always make the same file and an unchanged sound never shows up in a diff. Returns "" on success.
    /// </summary>
    static string Encode(string oggenc, string wav, string ogg, int serial)
    {
        var psi = new ProcessStartInfo(oggenc) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-Q", "-q", Quality.ToString(CultureInfo.InvariantCulture), "--serial", serial.ToString(CultureInfo.InvariantCulture), "-o", ogg, wav })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start oggenc");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? "" : $"exit {p.ExitCode}: {err.Result.Trim()}";
    }

    static int Serial(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) { h ^= c; h *= 16777619; }
        return (int)(h & 0x7fffffff);
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>A 32-bit float WAV (format 3), interleaved: oggenc reads it without any rounding to 16 bits.</summary>
    public static void WriteWav(string path, Rendered s)
    {
        using var w = new BinaryWriter(File.Create(path));
        int ch = s.Channels, frames = s.Frames, bytes = frames * ch * 4;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)3); w.Write((short)ch);
        w.Write(Signal.Rate); w.Write(Signal.Rate * ch * 4); w.Write((short)(ch * 4)); w.Write((short)32);
        w.Write("data"u8); w.Write(bytes);
        for (int i = 0; i < frames; i++)
        {
            w.Write(s.Left[i]);
            if (s.Right is not null) w.Write(s.Right[i]);
        }
    }
}
