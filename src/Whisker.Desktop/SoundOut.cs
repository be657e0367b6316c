using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Whisker.Desktop;

/// <summary>
/// The default sound device, fed each frame with what the mixer rendered for that frame. A little sound is
/// kept queued so an uneven frame does not starve the device; a long stall is dropped, not played late.
/// </summary>
public sealed unsafe class SoundOut : IDisposable
{
    private const int Rate = Whisker.Engine.Audio.Mixer.Rate;
    private const int BytesPerFrame = 8;

    /// <summary>Queued sound beyond this (in seconds) is thrown away: better a skip than a lag.</summary>
    private const float MaxQueued = 0.25f;

    private readonly SDL_AudioStream* stream;

    private SoundOut(SDL_AudioStream* stream) => this.stream = stream;

    public static SoundOut? Open()
    {
        var entry = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = Rate };
        var s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &entry, null, IntPtr.Zero);
        if (s == null)
            return null;
        var o = new SoundOut(s);
        // A short lead of silence, the latency the queue keeps.
        var lead = new float[Rate / 20 * 2];
        o.Push(lead);
        SDL_ResumeAudioStreamDevice(s);
        return o;
    }

    public void Push(ReadOnlySpan<float> stereo)
    {
        if (SDL_GetAudioStreamQueued(stream) > MaxQueued * Rate * BytesPerFrame)
            SDL_ClearAudioStream(stream);
        fixed (float* p = stereo)
            SDL_PutAudioStreamData(stream, (IntPtr)p, stereo.Length * sizeof(float));
    }

    public void Dispose() => SDL_DestroyAudioStream(stream);
}
