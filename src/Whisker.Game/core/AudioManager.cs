using Whisker.Engine.Audio;
using Whisker.Engine.Scene;

namespace Whisker.Game.Core;

/// <summary>
/// Plays every sound: effects by sound id (a path below "audio/"), each with a handle counting up from 1, and one
/// music channel. Sources are pooled and never destroyed.
/// </summary>
public sealed class AudioManager : Component
{
    private static AudioManager? instance;

    private readonly Queue<AudioSource> sources = new();
    private readonly Dictionary<string, Clip?> cache = [];
    private readonly Dictionary<int, PlayedItem> dict = [];
    private readonly List<PlayedItem> ticking = [];
    private PlayedItem? music;
    private float bgVolume = 1;
    private int id = 1;

    public sealed class PlayedItem
    {
        public Clip? clip;
        public AudioSource source = null!;
        public int loops;
        public int count;
        public Action? cb;
        public int id;
    }

    public static AudioManager Instance
    {
        get
        {
            if (instance != null && !instance.Node.IsDestroyed)
                return instance;
            var node = new Node("AudioManager", null);
            instance = node.Add<AudioManager>();
            return instance;
        }
    }

    /// <summary>The plays now running, by handle: for tests and the leak check.</summary>
    public IReadOnlyDictionary<int, PlayedItem> Playing => dict;

    public float MusicVolume => music?.source.Volume ?? 0;

    public string? MusicId => music?.clip?.Name;

    protected override void OnAdded() => GlobalData.OnTick += Tick;

    private AudioSource TakeSource() => sources.Count > 0 ? sources.Dequeue() : Stage.Mixer.CreateSource();

    private Clip? ClipOf(string sourceId)
    {
        if (!cache.TryGetValue(sourceId, out var clip))
            cache[sourceId] = clip = Stage.Content.Clip("audio/" + sourceId);
        return clip;
    }

    /// <summary>Decodes a sound off the frame, ahead of its first play, so that play costs its frame nothing.</summary>
    public void Prefetch(string sourceId)
    {
        if (!cache.ContainsKey(sourceId))
            Stage.Content.Prefetch("audio/" + sourceId);
    }

    public int PlayFx(string souceId) => PlayFx(souceId, 1, 1, null);

    public int PlayFx(string sourceId, int loops) => PlayFx(sourceId, loops, 1, null);

    public int PlayFx(string sourceId, int loops, float volume, Action? callback)
    {
        int handle = id++;
        var source = TakeSource();
        var clip = ClipOf(sourceId);
        source.Loop = loops == -1;
        source.Time = 0;
        source.Volume = GlobalData.userData.fxOn ? volume : 0;
        source.Clip = clip;
        source.Play();
        dict[handle] = new PlayedItem { clip = clip, source = source, loops = loops, cb = callback, id = handle };
        return handle;
    }

    private void Tick(float dt)
    {
        ticking.Clear();
        ticking.AddRange(dict.Values);
        foreach (var p in ticking)
        {
            if (!dict.ContainsKey(p.id))
                continue;
            if (p.source.Loop || p.source.IsPlaying)
                continue;
            p.count += 1;
            if (p.count < p.loops)
            {
                p.source.Time = 0;
                p.source.Play();
                continue;
            }
            p.cb?.Invoke();
            Recycle(p);
        }
    }

    /// <summary>Puts a play's source back, once: a play already recycled is left alone.</summary>
    private void Recycle(PlayedItem p)
    {
        if (!dict.Remove(p.id))
            return;
        p.source.Stop();
        p.source.Clip = null;
        sources.Enqueue(p.source);
    }

    public void Stop(int id, bool complete)
    {
        if (!dict.TryGetValue(id, out var p))
            return;
        if (p.source.IsPlaying)
        {
            p.source.Pause();
            if (complete)
                p.cb?.Invoke();
        }
        Recycle(p);
    }

    /// <summary>Forgets the sounds whose ids begin so (a level's own, once it is left); a play still running keeps its sound.</summary>
    public void Forget(string prefix)
    {
        foreach (var key in cache.Keys.ToArray())
            if (key.StartsWith(prefix, StringComparison.Ordinal))
                cache.Remove(key);
    }

    public int PlayPickUp() => PlayFx("common_pickup", 1, 1, null);

    public int PlaySettleDown() => PlayFx("common_settle", 1, 1, null);

    public int PlayBtnClick() => PlayFx("common_btn_click", 1, 1, null);

    public void PlayMusic(string source)
    {
        if (music != null)
            return;
        var s = TakeSource();
        var clip = ClipOf(source);
        s.Clip = clip;
        s.Loop = true;
        s.Time = 0;
        s.Volume = GlobalData.userData.musicOn ? 1 : 0;
        s.Play();
        music = new PlayedItem { clip = clip, source = s, loops = -1, id = -1 };
    }

    public void MuteMusic(bool mute)
    {
        if (music != null)
            music.source.Volume = mute ? 0 : bgVolume;
    }

    public void ChangeBgVolume(float volume)
    {
        bgVolume = volume;
        if (music != null)
            music.source.Volume = GlobalData.userData.musicOn ? volume : 0;
    }

    public void MuteBgByAd(bool muted)
    {
        if (music != null)
            music.source.Volume = GlobalData.userData.musicOn ? (muted ? 0 : bgVolume) : 0;
    }

    /// <summary>Whether any effect started to loop is still running: nothing a level starts may outlive it.</summary>
    public bool AnyLooping => dict.Values.Any(p => p.loops == -1);

    internal static void Reset() => instance = null;
}
