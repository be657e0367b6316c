using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 40: a picture of the garden, cut into six bands and stacked out of order. Drag a band up or down past
/// its neighbour and the two change places; when the bands stand in the picture's order again, it is won.
/// </summary>
public sealed class Level37 : BaseLevel
{
    public const int Bands = 6;

    /// <summary>A drag must go further than this (world units) to swap.</summary>
    public const float SwapDistance = 1;
    public const float SwapTime = 0.2f;

    public const string SlideSound = "garden/7_slide";

    public TouchedItem? currentItem;
    public float touchedY;
    public readonly List<Node> items = [];

    /// <summary>Bands still sliding into their new place; a swap measures from where bands rest.</summary>
    private readonly HashSet<Node> sliding = [];

    public override void StartGame()
    {
        base.StartGame();
        MakeStrips();
    }

    /// <summary>Cuts the picture into bands, bottom upwards, and stacks them in a shuffled order.</summary>
    private void MakeStrips()
    {
        var picture = Find("item");
        var renderer = picture.Need<SpriteRenderer>();
        var sprite = renderer.Sprite!;
        renderer.Enabled = false;
        // The picture's own pixels, counted from its bottom-left corner; it fills its whole box.
        float w = sprite.Box.Width, h = sprite.Box.Height;
        var (xMin, yMin, width, height) = (0f, 0f, w, h);
        var bands = BandRows((int)height);
        float left = (xMin - w / 2) / 100, right = (xMin + width - w / 2) / 100;
        var strips = new List<Node>();
        for (int k = 0; k < Bands; k++)
        {
            var (b, t) = bands[k];
            float c = ((b - h / 2) + (t - h / 2)) / 200;
            var strip = new Node(k.ToString(System.Globalization.CultureInfo.InvariantCulture), picture)
            {
                LocalPosition = new Vector3(0, c, 0),
            };
            // The band of the art: texture rows run upwards, art rows downwards from the box's top.
            var part = SKRect.Create(sprite.Box.Left + xMin, sprite.Box.Top + (h - t), width, t - b);
            var pivot = new Vector2(sprite.Box.MidX, sprite.Box.MidY - c * 100);
            var band = strip.Add<SpriteRenderer>();
            band.Sprite = strip.Add(new OwnSprite(sprite.Part($"{sprite.Name}/{k}", part, pivot))).Sprite;
            band.Layer = renderer.Layer;
            band.Order = renderer.Order;
            band.Shadow = renderer.Shadow;
            var col = strip.Add(new BoxCollider { Size = new Vector2(right - left, (t - b) / 100f), Offset = new Vector2((left + right) / 2, 0) });
            var touched = strip.Add<TouchedItem>();
            touched.Bind(col);
            touched.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            strips.Add(strip);
        }
        var order = Enumerable.Range(0, Bands).ToList();
        Shuffle.InPlace(order, Stage.Random);
        float y0 = (yMin - h / 2) / 100;
        foreach (int k in order)
        {
            var strip = strips[k];
            float bandHeight = Height(strip);
            strip.LocalPosition = new Vector3(0, y0 + bandHeight / 2, 0);
            y0 += bandHeight;
            items.Add(strip);
        }
        Restack();
    }

    /// <summary>
    /// Each band is drawn after the bands above it: its soft shadow falls below and to the right, so it lies
    /// under the band beneath rather than as a dark seam across it, and the picture reads as one.
    /// </summary>
    private void Restack()
    {
        for (int i = 0; i < items.Count; i++)
            items[i].LocalPosition = items[i].LocalPosition with { Z = i * 0.001f };
    }

    /// <summary>The bottom and top pixel rows of each band: five of a sixth each, the top one takes the rest.</summary>
    public static (int Bottom, int Top)[] BandRows(int height)
    {
        int each = height / Bands;
        var rows = new (int, int)[Bands];
        for (int k = 0; k < Bands; k++)
            rows[k] = (k * each, k == Bands - 1 ? height : (k + 1) * each);
        return rows;
    }

    private static (Vector2 Min, Vector2 Max) Span(Node strip) => strip.Need<Collider>().WorldBounds;

    private static float Height(Node strip)
    {
        var (min, max) = Span(strip);
        return max.Y - min.Y;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (completed || currentItem != null)
            return;
        touchedY = worldPos.Y;
        currentItem = sender;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        // Only the finger that holds a band moves it; another finger on another band is ignored.
        if (sender != currentItem)
            return;
        float d = worldPos.Y - touchedY;
        if (MathF.Abs(d) <= SwapDistance)
            return;
        var held = sender.Node;
        int at = items.IndexOf(held);
        int next = d > 0 ? at + 1 : at - 1;
        bool end = next < 0 || next >= items.Count;
        // Caught mid-slide, a band swaps once it has come to rest: measured half way, it would leave a gap.
        if (sliding.Contains(held) || !end && sliding.Contains(items[next]))
            return;
        AudioManager.Instance.PlayFx(SlideSound);
        TouchManager.Instance.Vibrate();
        if (end)
            return;
        var other = items[next];
        var (heldMin, heldMax) = Span(held);
        var (otherMin, otherMax) = Span(other);
        float top = MathF.Max(heldMax.Y, otherMax.Y), bottom = MathF.Min(heldMin.Y, otherMin.Y);
        Slide(held, top + bottom - (heldMin.Y + heldMax.Y) / 2);
        Slide(other, top + bottom - (otherMin.Y + otherMax.Y) / 2);
        (items[at], items[next]) = (other, held);
        Restack();
        TouchManager.Instance.Release(sender);
        currentItem = null;
        Run(async () =>
        {
            await Wait(SwapTime);
            CheckComplete();
        });
    }

    private void Slide(Node band, float y)
    {
        sliding.Add(band);
        band.MoveYTo(y, SwapTime).OnComplete(Guard(() => sliding.Remove(band)));
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        if (sender == currentItem)
            currentItem = null;
    }

    public void CheckComplete()
    {
        if (currentItem != null)
            return;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Name != string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", i))
                return;
        foreach (var strip in items)
            strip.Need<Collider>().Enabled = false;
        DoLevelUp();
    }
}

/// <summary>A sprite made for one node alone, let go of with the node.</summary>
internal sealed class OwnSprite(Sprite sprite) : Component
{
    public Sprite Sprite { get; } = sprite;

    protected override void OnDestroy() => Sprite.Dispose();
}
