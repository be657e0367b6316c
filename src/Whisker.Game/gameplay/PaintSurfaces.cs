using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Scene;

namespace Whisker.Game.Gameplay;

/// <summary>
/// The stroke of a painting or rubbing finger: its path is smoothed into cubic curves through a four-point
/// window and a brush is stamped along them; after each move the covered share is reported. The two surfaces
/// below differ only in what a stamp does and in how the share is counted.
/// </summary>
public abstract class PaintStroke
{
    /// <summary>Stamps per 200 texels of path.</summary>
    public const int num = 20;

    /// <summary>The scale of every stamp.</summary>
    public const float BrushScale = 0.5f;

    public sealed class TouchInfo
    {
        public readonly List<Vector2> dots = [];
        public float brushScale;
    }

    protected readonly PaintSurface surface;
    protected bool _started;
    protected readonly List<TouchInfo> touchInfos = [];
    protected readonly Node rootView;
    protected float completeThershold;

    // The brush and the texels are drawn off the frame (a large pattern took 2 ms); the first stroke waits for them.
    private readonly Task<Brush> brushMaking;
    private int total;

    private Brush brush => brushMaking.GetAwaiter().GetResult();

    /// <summary>The texels that count as the whole, at least one.</summary>
    protected int totalPixels => total > 0 ? total : total = Math.Max(1, surface.TargetTexels);

    public Action<float>? OnProgress;
    public Action? OnComplete;

    protected PaintStroke(Node view, Sprite paintPattern, float completePercent, bool startVisible)
    {
        rootView = view;
        completeThershold = completePercent;
        brushMaking = Task.Run(() => Brush.From(paintPattern));
        var sprite = view.Need<SpriteRenderer>();
        var child = new Node("child4paint", view);
        surface = child.Add<PaintSurface>();
        surface.Layer = sprite.Layer;
        surface.Order = sprite.Order;
        // The sprite stays in sight, drawn by the surface, until the surface's own copy of its texels is made.
        surface.StandIn = sprite;
        surface.Setup(sprite.Sprite ?? throw new InvalidOperationException($"'{view.Path}' has no sprite to paint"), startVisible);
        sprite.Enabled = false;
    }

    public bool IsStarted => _started;

    /// <summary>The surface as drawn, for pictures and checks.</summary>
    public PaintSurface Surface => surface;

    public void StartPaint(Vector3 worldPos)
    {
        touchInfos.Clear();
        var info = new TouchInfo();
        info.dots.Add(surface.ToTexel(new Vector2(worldPos.X, worldPos.Y)));
        touchInfos.Add(info);
        _started = true;
    }

    public void OnMove(Vector3 worldPos)
    {
        if (touchInfos.Count == 0)
            return;
        var info = touchInfos[0];
        info.dots.Add(surface.ToTexel(new Vector2(worldPos.X, worldPos.Y)));
        info.brushScale = BrushScale;
        StampStroke(info);
        float s = Share();
        OnProgress?.Invoke(s);
        if (s >= completeThershold)
            OnComplete?.Invoke();
    }

    public virtual void StopPaint()
    {
        touchInfos.Clear();
        _started = false;
    }

    /// <summary>The covered share after the last move.</summary>
    protected abstract float Share();

    private void StampStroke(TouchInfo info)
    {
        var d = info.dots;
        if (d.Count is 2 or 3)
        {
            var p = d[^1];
            surface.Stamp(brush, new Vector2((int)p.X, (int)p.Y), info.brushScale);
            return;
        }
        if (d.Count < 4)
            return;
        Vector2 p0 = d[0], p1 = d[1], p2 = d[2], p3 = d[3];
        var m = (p0 + p2) / 2;
        var c1 = m + 1.5f * (p1 - m);
        var n = (p1 + p3) / 2;
        var c2 = n + 2.1f * (p2 - n);
        int count = (int)(Vector2.Distance(p0, c2) / 200 * num);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)count, u = 1 - t;
            var b = u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p3;
            surface.Stamp(brush, new Vector2((int)b.X, (int)b.Y), 0.5f);
        }
        d.RemoveAt(0);
    }
}

/// <summary>Starts invisible and reveals its sprite wherever the finger paints.</summary>
public sealed class Paint2Show : PaintStroke
{
    public Paint2Show(Node view, Sprite paintPattern, float completePercent, Sprite? meshTpl = null)
        : base(view, paintPattern, completePercent, startVisible: false) { }

    protected override float Share() => surface.OpaqueTexels / (float)totalPixels;

    /// <summary>Ends the surface: the finished sprite shows whole.</summary>
    public void SetComplete()
    {
        surface.Node.Destroy();
        rootView.Need<SpriteRenderer>().Enabled = true;
    }
}

/// <summary>Starts as its sprite and rubs it away; it can also press a picture into itself (a paw print).</summary>
public sealed class PaintAndErase : PaintStroke
{
    private bool completed;

    public PaintAndErase(Node view, Sprite paintPattern, float completePercent)
        : base(view, paintPattern, completePercent, startVisible: true) { }

    public bool Completed => completed;

    protected override float Share() => 1 - surface.OpaqueTexels / (float)totalPixels;

    public override void StopPaint()
    {
        if (!completed)
            base.StopPaint();
    }

    public void ChangeCompleteThershold(float p) => completeThershold = p;

    public void ClearAll() => surface.ClearAll();

    /// <summary>Releases the surface without completing it.</summary>
    public void Clear()
    {
        if (!surface.Node.IsDestroyed)
            surface.Node.Destroy();
    }

    /// <summary>Ends the surface: what is left of the sprite is gone.</summary>
    public void SetComplete()
    {
        completed = true;
        Clear();
    }

    /// <summary>Presses a picture into the surface at a texel point, turned by degrees and scaled.</summary>
    public void DrawTexture(Sprite tex, Vector2 pos, float rotation, float scale) => surface.DrawPicture(tex, pos, rotation, scale);
}

/// <summary>
/// How much of a rectangle a tool has passed over: a grid of cells, each marked the first time a point falls
/// in it. A newly marked cell's centre is handed back so the owner can put something exactly there.
/// </summary>
public sealed class CheckBlocks
{
    public readonly bool[] spots;
    public int checkedSpots;
    public readonly int totalSpots, rows, columns;
    public readonly Vector2 cellSize;
    public readonly float completeThershold;
    public float progress;
    public readonly (Vector2 Min, Vector2 Size) area;

    public Action<float>? OnProgress;
    public Action? OnComplete;

    public CheckBlocks((Vector2 Min, Vector2 Size) rect, Vector2 cellSize, float percent)
    {
        area = rect;
        this.cellSize = cellSize;
        completeThershold = percent;
        columns = Math.Max(1, (int)MathF.Floor(rect.Size.X / cellSize.X) + 1);
        rows = Math.Max(1, (int)MathF.Floor(rect.Size.Y / cellSize.Y) + 1);
        totalSpots = columns * rows;
        spots = new bool[totalSpots];
    }

    public bool Completed { get; private set; }

    public bool Check(Vector2 pos, out Vector2 standPos)
    {
        standPos = pos;
        var (min, size) = area;
        if (pos.X < min.X || pos.X >= min.X + size.X || pos.Y < min.Y || pos.Y >= min.Y + size.Y)
            return false;
        int c = (int)MathF.Floor((pos.X - min.X) / cellSize.X), r = (int)MathF.Floor((pos.Y - min.Y) / cellSize.Y);
        if (c < 0 || r < 0 || c >= columns || r >= rows || spots[c + r * columns])
            return false;
        standPos = new Vector2(min.X + (c + 0.5f) * cellSize.X, min.Y + (r + 0.5f) * cellSize.Y);
        spots[c + r * columns] = true;
        checkedSpots++;
        progress = checkedSpots / (float)totalSpots;
        OnProgress?.Invoke(progress);
        if (progress >= completeThershold)
        {
            Completed = true;
            OnComplete?.Invoke();
        }
        return true;
    }
}
