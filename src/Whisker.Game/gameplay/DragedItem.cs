/*
 * Gives a draggable thing its held look and its release behaviour from a set of per-aspect
 * settings. The constructor records the node's position, rotation, scale and drawing order, so it
 * must run while the node is at rest; releases return to those values. The owner then calls
 * OnTouchDown, OnTouchMove for each finger point, and OnRelease. Rotation, scale and release
 * position are tweened over MotionTime, while order and depth change at once.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;

namespace Whisker.Game.Gameplay;

/// <summary>
/// Touch-down acts on Custom alone and ignores the other sources. On release, Origin restores the
/// recorded value, Current leaves the aspect as it is, and Custom applies Data. Random picks a
/// value for rotation only; for the other aspects it applies Data just as Custom does.
/// </summary>
public enum DataSource
{
    /// <summary>
    /// Must stay zero: a default config then changes nothing on touch and restores everything on
    /// release.
    /// </summary>
    Origin = 0,
    Current = 1,
    Custom = 2,
    Random = 3,
}

/// <summary>One phase's setting: where its value comes from, and the value when it is given.</summary>
public struct CustomData<T>
{
    public DataSource DataSource;
    public T Data;

    public CustomData(DataSource source, T data)
    {
        DataSource = source;
        Data = data;
    }

    public static CustomData<T> Custom(T data) => new(DataSource.Custom, data);

    /// <summary>
    /// Data is never read for this source, so the default is harmless even for a reference type.
    /// </summary>
    public static readonly CustomData<T> Current = new(DataSource.Current, default!);
}

/// <summary>The look of a held thing and the outcome of letting it go; all Origin when zero-filled.</summary>
public struct DragedItemConfig
{
    public CustomData<float> rotationWhenTouch;
    /// <summary>
    /// A factor on the resting scale, not an absolute scale; the release scale works the same way.
    /// </summary>
    public CustomData<float> scaleWhenTouch;
    public CustomData<float> rotationWhenRelease;
    public CustomData<float> scaleWhenRelease;
    public CustomData<int> sortingOrderWhenTouch;
    public CustomData<int> sortingOrderWhenRelease;
    public CustomData<float> zWhenTouch;
    public CustomData<float> zWhenRelease;
    public CustomData<Vector3> positionWhenRelease;
}

/// <summary>
/// Carries out the motions of one draggable thing: its held look on touch-down and the outcome of a release.
/// Where a drop belongs is the level's decision; this only remembers the resting state and moves.
/// </summary>
public sealed class DragedItem
{
    /// <summary>Every motion of a drag takes this long, in seconds.</summary>
    public const float MotionTime = 0.2f;

    public readonly SpriteRenderer? spr;
    public readonly Node view;
    public readonly SortingGroup? sg;
    public readonly Vector3 originPos;
    public readonly Vector3 originRotation;
    public readonly Vector2 originScale;
    public readonly int sortingOrder;
    /// <summary>
    /// Read afresh at each touch and release, so a change made during a drag decides how that drag
    /// ends.
    /// </summary>
    public DragedItemConfig config;

    public DragedItem(Node view, DragedItemConfig config)
    {
        this.view = view;
        this.config = config;
        spr = view.Get<SpriteRenderer>();
        sg = view.Get<SortingGroup>();
        originPos = view.Position;
        originRotation = new Vector3(0, 0, Angles.Normalize(view.LocalRotation));
        originScale = view.LocalScale;
        // The group's order wins over the sprite's, matching SetOrder, so a restored order goes
        // back to the component it came from.
        sortingOrder = sg?.Order ?? spr?.Order ?? 0;
    }

    public void OnTouchDown()
    {
        if (config.rotationWhenTouch.DataSource == DataSource.Custom)
            view.RotateTo(config.rotationWhenTouch.Data, MotionTime);
        // Multiplying the recorded scale keeps repeated touches from compounding: a resting 2 with
        // factor 1.2 gives 2.4 each time.
        if (config.scaleWhenTouch.DataSource == DataSource.Custom)
            view.ScaleTo(originScale * config.scaleWhenTouch.Data, MotionTime);
        if (config.sortingOrderWhenTouch.DataSource == DataSource.Custom)
            SetOrder(config.sortingOrderWhenTouch.Data);
        if (config.zWhenTouch.DataSource == DataSource.Custom)
            SetZ(config.zWhenTouch.Data);
    }

    /// <summary>Puts the thing's x and y at the point, keeping its depth.</summary>
    public void OnTouchMove(Vector3 worldPos) => view.Position = new Vector3(worldPos.X, worldPos.Y, view.Position.Z);

    /// <summary>
    /// Current matches no case in these switches, so that aspect keeps its held value.
    /// </summary>
    public void OnRelease()
    {
        var r = config.rotationWhenRelease;
        switch (r.DataSource)
        {
            case DataSource.Origin:
                view.RotateTo(originRotation.Z, MotionTime);
                break;
            case DataSource.Custom:
                view.RotateTo(r.Data, MotionTime);
                break;
            case DataSource.Random:
                // A draw above 0.5 tilts to 10, any other to -10; Data is not used.
                view.RotateTo(view.Stage.Random.NextDouble() > 0.5 ? 10 : -10, MotionTime);
                break;
        }
        ReleaseScale();
        var p = config.positionWhenRelease;
        switch (p.DataSource)
        {
            case DataSource.Origin:
                view.MoveTo(originPos, MotionTime);
                break;
            case DataSource.Custom or DataSource.Random:
                view.MoveTo(p.Data, MotionTime);
                break;
        }
        ReleaseOrder();
        ReleaseZ();
    }

    public void ReleaseScale()
    {
        var s = config.scaleWhenRelease;
        switch (s.DataSource)
        {
            case DataSource.Origin:
                view.ScaleTo(originScale, MotionTime);
                break;
            case DataSource.Custom or DataSource.Random:
                view.ScaleTo(originScale * s.Data, MotionTime);
                break;
        }
    }

    public void ReleaseOrder()
    {
        var o = config.sortingOrderWhenRelease;
        switch (o.DataSource)
        {
            case DataSource.Origin:
                SetOrder(sortingOrder);
                break;
            case DataSource.Custom or DataSource.Random:
                SetOrder(o.Data);
                break;
        }
    }

    public void ReleaseZ()
    {
        var z = config.zWhenRelease;
        switch (z.DataSource)
        {
            case DataSource.Origin:
                SetZ(originPos.Z);
                break;
            case DataSource.Custom or DataSource.Random:
                SetZ(z.Data);
                break;
        }
    }

    /// <summary>
    /// With a group present the sprite's own order is left alone; with neither component the call
    /// does nothing.
    /// </summary>
    public void SetOrder(int order)
    {
        if (sg != null)
            sg.Order = order;
        else if (spr != null)
            spr.Order = order;
    }

    public void SetZ(float z)
    {
        var p = view.Position;
        view.Position = new Vector3(p.X, p.Y, z);
    }
}
