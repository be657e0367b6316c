using Whisker.Engine.Content;
using Whisker.Engine.Scene;

namespace Whisker.Game.Core;

/// <summary>Loads content by resource path for everyone.</summary>
public sealed class ResManager
{
    /// <summary>A template, a sound or a picture by path; none when there is no such resource.</summary>
    public T? Load<T>(string path) where T : class
    {
        var content = Stage.Current!.Content;
        object? found = typeof(T) == typeof(Template) ? content.Template(path)
            : typeof(T) == typeof(Whisker.Engine.Audio.Clip) ? content.Clip(path)
            : typeof(T) == typeof(SkiaSharp.SKImage) ? content.Image(path)
            : null;
        return found as T;
    }

    /// <summary>Loads in the background of the frame loop: the request completes on a later frame.</summary>
    public LoadRequest<T> LoadAsync<T>(string path) where T : class
    {
        var request = new LoadRequest<T>();
        var stage = Stage.Current!;
        stage.Routines.Start(async () =>
        {
            await stage.NextFrame(Lifetime.Forever);
            try
            {
                request.asset = Load<T>(path);
            }
            finally
            {
                request.Finish();
            }
        });
        return request;
    }
}

/// <summary>A load in progress; its completion is raised once, when the asset is ready (or missing).</summary>
public sealed class LoadRequest<T> where T : class
{
    internal T? asset;

    public event Action? completed;

    public bool isDone { get; private set; }

    public T? Asset => asset;

    internal void Finish()
    {
        isDone = true;
        completed?.Invoke();
    }
}
