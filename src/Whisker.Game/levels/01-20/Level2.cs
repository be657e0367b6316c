using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 2: a row of books on the wall shelf, jumbled. The player slides one book at a time along the row;
/// the books it passes step over into the gap it left, so the row stays packed. Once the row rises or falls
/// by height from end to end, it is won.
/// </summary>
public sealed class Level2 : BaseLevel
{
    /// <summary>A held book draws over the row; it keeps this order after it is let go.</summary>
    public const int HeldOrder = 10;

    /// <summary>How faint the other books are while one is held.</summary>
    public const float OthersAlpha = 0.5f;

    /// <summary>A dropped book slides into its place in this long, in seconds.</summary>
    public const float DropTime = 0.2f;

    public const string SwitchSound = "dinning/switch_book";

    /// <summary>The books in row order; index 0 is the rightmost.</summary>
    public List<PosItem> items = [];
    public float xMin;
    public float xMax;
    public float hGap;
    public readonly Dictionary<Node, PosItem> dict = [];
    public Node? dragedItem;
    public float touchedX;
    public int curIdx;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        hGap = 0;
        xMin = float.MaxValue;
        xMax = float.MinValue;
        float widths = 0;
        var indices = new List<int>();
        var books = new List<PosItem>();
        var children = Find("items").Children.ToList();
        for (int i = 0; i < children.Count; i++)
        {
            var book = new PosItem(children[i]);
            dict[book.view] = book;
            books.Add(book);
            xMin = MathF.Min(xMin, book.left);
            xMax = MathF.Max(xMax, book.right);
            widths += book.width;
            indices.Add(i);
            var touch = book.view.Need<TouchedItem>();
            touch.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        }
        hGap = (xMax - xMin - widths) / (books.Count - 1);
        do
            Shuffle.InPlace(indices, Stage.Random);
        while (IsOrdered(indices));
        float a = xMax;
        foreach (int i in indices)
        {
            var book = books[i];
            book.right = a;
            a -= book.width + hGap;
            items.Add(book);
        }
    }

    /// <summary>True when every neighbouring pair compares as the first pair does: all rising, all falling or all equal.</summary>
    public static bool IsOrdered<T>(IReadOnlyList<T> list) where T : IComparable<T>
    {
        if (list.Count < 2)
            return true;
        int c = list[0].CompareTo(list[1]);
        for (int i = 2; i < list.Count; i++)
            if (list[i - 1].CompareTo(list[i]) != c)
                return false;
        return true;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (dragedItem != null)
            return;
        // Books still sliding home from an earlier drop get there now: the row is laid out from where they
        // rest, so a book taken within a drop's 0.2 s never lines up with one still in the air. The book
        // taken stops where the finger has it.
        sender.Node.KillTweens();
        foreach (var other in items)
            if (other.view != sender.Node)
                other.view.KillTweens(complete: true);
        if (completed)
            return;
        dragedItem = sender.Node;
        TouchManager.Instance.Vibrate();
        var book = dict[sender.Node];
        book.SoringOrder = HeldOrder;
        touchedX = worldPos.X;
        curIdx = items.IndexOf(book);
        foreach (var other in items)
            if (other != book)
                other.opacity = OthersAlpha;
        AudioManager.Instance.PlayPickUp();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (sender.Node != dragedItem)
            return;
        var book = dict[sender.Node];
        book.view.Position = new Vector3(worldPos.X, worldPos.Y, book.view.Position.Z);
        bool right = worldPos.X > touchedX;
        int a = curIdx;
        if (right)
            while (a - 1 >= 0 && book.right >= items[a - 1].x)
                a--;
        else
            while (a + 1 < items.Count && book.left <= items[a + 1].x)
                a++;
        if (a != curIdx)
        {
            AudioManager.Instance.PlayFx(SwitchSound);
            if (right)
            {
                float b = curIdx == items.Count - 1 ? xMin : items[curIdx + 1].right + hGap;
                for (int i = curIdx - 1; i >= a; i--)
                {
                    items[i].left = b;
                    b += items[i].width + hGap;
                }
            }
            else
            {
                float b = curIdx == 0 ? xMax : items[curIdx - 1].left - hGap;
                for (int i = curIdx + 1; i <= a; i++)
                {
                    items[i].right = b;
                    b -= items[i].width + hGap;
                }
            }
            items.RemoveAt(curIdx);
            items.Insert(a, book);
            curIdx = a;
        }
        touchedX = worldPos.X;
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        AudioManager.Instance.PlaySettleDown();
        if (sender.Node != dragedItem)
            return;
        var book = dict[sender.Node];
        var neighbour = curIdx > 0 ? items[curIdx - 1] : items[1];
        float x = curIdx > 0
            ? neighbour.left - hGap - book.width / 2
            : neighbour.right + hGap + book.width / 2;
        var target = new Vector3(x, neighbour.bottom + book.height / 2, book.view.Position.Z);
        book.view.MoveTo(target, DropTime).OnComplete(Guard(CheckComplete));
        dragedItem = null;
        foreach (var b in items)
            b.opacity = 1;
    }

    private void CheckComplete()
    {
        if (!IsOrdered(items))
            return;
        foreach (var b in items)
            b.view.Need<TouchedItem>().TouchEnabled = false;
        DoLevelUp();
    }

    /// <summary>One book in the row, measured by its sprite, whose pivot is its centre.</summary>
    public sealed class PosItem : IComparable<PosItem>
    {
        /// <summary>The sprite's bounds about the book's position: lower-left corner, then width and height.</summary>
        public readonly (float X, float Y, float Width, float Height) rect;
        public readonly Node view;
        public readonly SpriteRenderer spr;

        public PosItem(Node view)
        {
            this.view = view;
            spr = view.Need<SpriteRenderer>();
            var (min, max) = spr.LocalBounds!.Value;
            var s = view.LocalScale;
            rect = (min.X * s.X, min.Y * s.Y, (max.X - min.X) * s.X, (max.Y - min.Y) * s.Y);
        }

        public float x => view.Position.X;
        public float width => rect.Width;
        public float height => rect.Height;
        public float bottom => view.Position.Y - height / 2;

        public float left
        {
            get => view.Position.X + rect.X;
            set => view.Position = view.Position with { X = value + width / 2 };
        }

        public float right
        {
            get => view.Position.X + rect.X + width;
            set => view.Position = view.Position with { X = value - width / 2 };
        }

        public float opacity
        {
            set
            {
                spr.Tint = SkiaSharp.SKColors.White;
                spr.Alpha = value;
            }
        }

        public int SoringOrder
        {
            get => spr.Order;
            set => spr.Order = value;
        }

        public int CompareTo(PosItem? other) => height.CompareTo(other!.height);
    }
}
