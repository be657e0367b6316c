using SkiaSharp;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Drawing;

/// <summary>
/// Makes, on the thread pool, the raster copies of the art a scene holds but does not show yet (a picture
/// that is shown whole once its pieces are done, the next round waiting off screen, a thing switched on
/// later), at the scale each would be shown at as it stands, so the frame that first shows one only draws it.
/// A few are made at a time, one batch after another, and a still scene that has them all costs a look at
/// its tree now and then.
/// </summary>
internal sealed class RastersAhead
{
    /// <summary>Frames between two looks at the scene for art that has no copy yet.</summary>
    private const int LookEvery = 30;

    /// <summary>Copies made in one batch.</summary>
    private const int Batch = 4;

    /// <summary>Bytes of copies made ahead for one scene, at most: past them, the rest is made when shown.</summary>
    private const long MostBytes = 24L << 20;

    // What was made ahead since the last scene let go of its copies: a copy trimmed away unshown is not made again.
    private readonly HashSet<(Sprite, int)> made = [];
    private long madeBytes;

    private readonly List<(Sprite, float)> wanted = [];
    private Task<List<(Sprite Sprite, int Step, SKImage Image)>>? job;
    private int releasesAtStart;
    private int frames;

    /// <summary>Whether the batch under way makes the copies frames drew with stand-ins.</summary>
    private bool standIns;

    private int releasesAtJob;

    /// <summary>
    /// Called between frames, whatever shows: takes in a finished batch, then starts making the copies frames drew
    /// with stand-ins, if any. True while a batch is under way or was just taken in.
    /// </summary>
    public bool Poll()
    {
        if (job != null)
        {
            if (!job.IsCompleted)
                return true;
            // A scene left meanwhile let go of its copies: what was made for it is let go as well.
            if (job.IsCompletedSuccessfully)
            {
                bool keep = releasesAtJob == Sprite.Releases;
                if (!standIns)
                    foreach (var (sprite, step, image) in job.Result)
                    {
                        made.Add((sprite, step));
                        madeBytes += (long)image.Width * image.Height * 4;
                    }
                Sprite.TakeMade(job.Result, keep, standIns);
            }
            else if (standIns)
                Sprite.ForgetStandIns();
            job = null;
            frames = 0;
            return true;
        }
        if (Sprite.MakeStandIns() is { } next)
        {
            job = next;
            standIns = true;
            releasesAtJob = Sprite.Releases;
            return true;
        }
        return false;
    }

    /// <summary>Called between frames while the world shows: now and then looks for art held unshown to make copies of.</summary>
    public void Step(Node root, float pixelsPerUnit)
    {
        if (Poll())
            return;
        if (++frames < LookEvery)
            return;
        frames = 0;
        if (releasesAtStart != Sprite.Releases)
        {
            made.Clear();
            madeBytes = 0;
            releasesAtStart = Sprite.Releases;
        }
        if (madeBytes >= MostBytes)
            return;
        Want(root, pixelsPerUnit);
        job = Sprite.RasteriseAhead(wanted, Batch, made);
        standIns = false;
        releasesAtJob = Sprite.Releases;
        wanted.Clear();
    }

    /// <summary>Every sprite under the node, shown or not, at the scale it would be drawn at.</summary>
    private void Want(Node node, float pixelsPerUnit)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Drawable d)
                d.WantRasters(pixelsPerUnit, wanted);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Want(children[i], pixelsPerUnit);
    }

    /// <summary>Waits for a batch under way and lets go of it.</summary>
    public void Dispose()
    {
        if (job == null)
            return;
        try
        {
            job.Wait();
            if (job.IsCompletedSuccessfully)
                Sprite.TakeMade(job.Result, keep: false);
        }
        catch (AggregateException)
        {
        }
        job = null;
    }
}
