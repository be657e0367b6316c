using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Whisker.Dev.Window;

/// <summary>
/// What the real window sends to its sound device, heard through SDL's disk driver: a level is played to its
/// win in the window on a virtual display while the device writes every sample to a raw file, and the file is
/// measured. It fails when the sound is silent or clipped.
/// </summary>
public static class SoundCheckCommand
{
    /// <summary>The device format asked of SDL, so the raw file can be read: 32-bit floats, stereo.</summary>
    private const int Rate = Whisker.Engine.Audio.Mixer.Rate;

    /// <summary>Below this RMS (-60 dBFS) over the whole run, nothing was heard.</summary>
    private const double SilentRms = 0.001;

    /// <summary>A sample at least this loud is at full scale; more than this share of them is clipping.</summary>
    private const float FullScale = 0.999f;

    private const double ClippedShare = 0.0001;

    /// <summary>Windows of this many seconds, for how much of the run has sound in it.</summary>
    private const double Window = 0.05;

    public static int Run(string[] args)
    {
        var o = Options.Parse(args, "--class", "--keep");
        int cls = o.Int("--class", 1);
        string raw = o.Value("--keep") ?? Path.Combine(Path.GetTempPath(), $"whisker-sound-{Environment.ProcessId}.raw");
        File.Delete(raw);

        string played;
        bool won;
        using (var display = VirtualDisplay.Start())
            (played, won) = PlayInWindow(cls, display.Name, raw);
        Console.WriteLine(played.TrimEnd());
        if (!File.Exists(raw))
        {
            Console.WriteLine("sound: failed: the disk driver wrote nothing");
            return 1;
        }
        var samples = MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(raw)).ToArray();
        if (o.Value("--keep") == null)
            File.Delete(raw);
        var m = Measure(samples);
        Console.WriteLine($"seconds={m.Seconds:0.00}");
        Console.WriteLine($"peak={m.Peak:0.0000}");
        Console.WriteLine($"rms={m.Rms:0.0000}");
        Console.WriteLine($"rms_dbfs={20 * Math.Log10(Math.Max(m.Rms, 1e-9)):0.0}");
        Console.WriteLine($"sounding_share={m.Sounding:0.000}");
        Console.WriteLine($"full_scale_samples={m.FullScale}");
        string? fault = m.Rms < SilentRms ? "silent"
            : m.FullScale > ClippedShare * samples.Length ? "clipped"
            : !won ? "the level was not played through"
            : null;
        Console.WriteLine(fault == null ? "sound: neither silent nor clipped" : $"sound: failed: {fault}");
        return fault == null ? 0 : 1;
    }

    public sealed record Measures(double Seconds, float Peak, double Rms, double Sounding, int FullScale);

    /// <summary>Peak, RMS, the share of short windows with sound in them, and the samples at full scale.</summary>
    public static Measures Measure(ReadOnlySpan<float> stereo)
    {
        float peak = 0;
        double sum = 0, windowSum = 0;
        int fullScale = 0, windows = 0, sounding = 0, inWindow = 0;
        int windowSamples = (int)(Rate * Window) * 2;
        foreach (float v in stereo)
        {
            float a = MathF.Abs(v);
            if (float.IsNaN(v) || a >= FullScale)
                fullScale++;
            peak = MathF.Max(peak, a);
            sum += (double)v * v;
            windowSum += (double)v * v;
            if (++inWindow == windowSamples)
            {
                windows++;
                if (Math.Sqrt(windowSum / inWindow) > SilentRms)
                    sounding++;
                windowSum = 0;
                inWindow = 0;
            }
        }
        int n = Math.Max(1, stereo.Length);
        return new Measures(stereo.Length / 2.0 / Rate, peak, Math.Sqrt(sum / n), windows == 0 ? 0 : sounding / (double)windows, fullScale);
    }

    /// <summary>Runs "play CLASS --window" in a process of its own, its sound going to the file: what it printed, and whether it won.</summary>
    private static (string Output, bool Won) PlayInWindow(int cls, string display, string raw)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no path to this program");
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(typeof(SoundCheckCommand).Assembly.Location);
        foreach (var a in new[] { "play", cls.ToString(), "--window" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "disk";
        psi.Environment["SDL_AUDIO_DISK_OUTPUT_FILE"] = raw;
        psi.Environment["SDL_AUDIO_FORMAT"] = "F32LE";
        psi.Environment["SDL_AUDIO_CHANNELS"] = "2";
        psi.Environment["SDL_AUDIO_FREQUENCY"] = Rate.ToString();
        psi.Environment["LP_NUM_THREADS"] = "2";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the window play did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (output, p.ExitCode == 0);
    }
}
