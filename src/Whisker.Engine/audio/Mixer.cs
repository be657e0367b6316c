namespace Whisker.Engine.Audio;

/// <summary>Decoded sound: interleaved stereo floats at the mixer's rate.</summary>
public sealed class Clip
{
    /// <summary>A sample's value at full scale.</summary>
    public const float FullScale = 32767;

    public Clip(string name, short[] stereo)
    {
        Name = name;
        Samples = stereo;
    }

    public string Name { get; }

    /// <summary>Interleaved left and right, 16 bits a sample: half the memory of floats, and as much as the ear hears.</summary>
    public short[] Samples { get; }

    public int Frames => Samples.Length / 2;

    public float Length => Frames / (float)Mixer.Rate;
}

/// <summary>A voice of the mixer: one clip at a time, playing, paused or stopped.</summary>
public sealed class AudioSource
{
    internal double Position;

    public Clip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)(Position / Mixer.Rate);
        set => Position = Math.Max(0, value) * Mixer.Rate;
    }

    public void Play()
    {
        // A source with no clip is not playing once started: it ends at once, like a finished sound.
        IsPlaying = Clip != null;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    internal void Ended() => IsPlaying = false;
}

/// <summary>
/// Mixes every playing source on the frame loop. Each frame it renders exactly that frame's game time of
/// sound, so a sound ends on time whether a device listens or not; the host drains what it wants to hear.
/// </summary>
public sealed class Mixer
{
    public const int Rate = 44100;

    private readonly List<AudioSource> sources = [];
    private float[] block = new float[4096];
    private double carry;

    /// <summary>Receives each frame's mixed stereo block; none when there is no sound device.</summary>
    public Action<ReadOnlySpan<float>>? Output { get; set; }

    /// <summary>The master volume of everything.</summary>
    public float Master { get; set; } = 0.9f;

    public AudioSource CreateSource()
    {
        var s = new AudioSource();
        sources.Add(s);
        return s;
    }

    internal void Advance(float seconds)
    {
        carry += seconds * Rate;
        int frames = (int)carry;
        carry -= frames;
        if (frames <= 0)
            return;
        if (block.Length < frames * 2)
            block = new float[frames * 2];
        var mix = block.AsSpan(0, frames * 2);
        mix.Clear();
        bool listening = Output != null;
        foreach (var s in sources)
        {
            if (!s.IsPlaying || s.Clip is not { } clip)
                continue;
            if (listening)
                MixInto(mix, s, clip, frames);
            else
                Skip(s, clip, frames);
        }
        if (listening)
        {
            for (int i = 0; i < mix.Length; i++)
                mix[i] = SoftClip(mix[i] * Master);
            Output!(mix);
        }
    }

    private static void Skip(AudioSource s, Clip clip, int frames)
    {
        s.Position += frames;
        if (s.Position < clip.Frames)
            return;
        if (s.Loop && clip.Frames > 0)
            s.Position %= clip.Frames;
        else
        {
            s.Position = clip.Frames;
            s.Ended();
        }
    }

    private static void MixInto(Span<float> mix, AudioSource s, Clip clip, int frames)
    {
        var data = clip.Samples;
        int n = clip.Frames;
        long pos = (long)s.Position;
        float v = s.Volume / Clip.FullScale;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!s.Loop || n == 0)
                {
                    s.Position = n;
                    s.Ended();
                    return;
                }
                pos = 0;
            }
            mix[i * 2] += data[pos * 2] * v;
            mix[i * 2 + 1] += data[pos * 2 + 1] * v;
            pos++;
        }
        s.Position = pos;
        if (pos >= n && !s.Loop)
            s.Ended();
    }

    /// <summary>Where the limiter starts to bend, as a share of full scale.</summary>
    private const float Knee = 0.8f;

    /// <summary>
    /// Gentle limiting so a pile of sounds never clips: straight up to the knee, then bending smoothly (with the
    /// same slope at the knee) towards full scale, which it never reaches. Past the knee it keeps rising, so a
    /// loud moment is squeezed, never folded back on itself; four sounds at full scale come out just under 0.99.
    /// </summary>
    private static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee)
            return x;
        float over = (a - Knee) / (1 - Knee);
        return MathF.CopySign(Knee + (1 - Knee) * over / (1 + over), x);
    }
}
