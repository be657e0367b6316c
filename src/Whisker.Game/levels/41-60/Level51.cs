using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 52: the nursery after a romp. Eight books go back on the shelf (any book in any place; one dropped
/// on a taken place pushes its neighbours along), the toys go into the toy box, and the muddy paw prints on
/// the floor are wiped away with the towel the cat's paw brings in and shows how to use. The first release
/// that finds all three jobs done wins.
/// </summary>
public sealed class Level51 : BaseLevel
{
    /// <summary>The shelf band: a book is on the shelf within this height of its row and between these x, exclusive.</summary>
    public const float ShelfY = 1.189f, ShelfReachY = 0.8f, ShelfLeft = -3.8f, ShelfRight = 4.2f;

    /// <summary>The first shelf place's x and the step between places, in world units.</summary>
    public const float FirstPlaceX = -2.8f, PlaceStep = 0.85714287f;

    /// <summary>The toy box's opening in world units: its lower-left corner and size.</summary>
    public static readonly (Vector2 min, Vector2 size) BoxRect = (new Vector2(-1.88f, 3.32f), new Vector2(3.77f, 3.58f));

    /// <summary>A toy's depth in the box is its height over this: taller toys stand further back.</summary>
    public const float BoxDepthHeight = 3.78f;
    public const int BoxOrderTop = 21;

    public const float HeldZ = -0.1f;
    public const int HeldOrder = 60, ShelvedOrder = 0;
    public const float MotionSeconds = 0.2f;

    /// <summary>A loose book or toy tips to a whole number of degrees from MissTiltMin, included, to MissTiltMax, excluded.</summary>
    public const int MissTiltMin = -10, MissTiltMax = 10;

    /// <summary>How much of a print's scale one wipe takes away, and the narrowest a print can be, in world units.</summary>
    public const float WipeStep = 0.05f, NarrowestPrint = 0.5f;

    /// <summary>A print with a scale above this still counts as dirt.</summary>
    public const float GoneScale = 0.05f;

    // The paw's intro, in world x and seconds: in, the five strokes of its wipe, and out again.
    public const float PawOffscreen = -4.5f, PawInX = -4.4f, StrokeNearX = -3.7f, StrokeFarX = -5.1f;
    public const float IntroDelay = 1, PawInSeconds = 0.5f, PawOutSeconds = 1;
    public const float FirstStroke = 0.2f, Stroke = 0.4f, WipeSeconds = 1.8f;

    public const string ShownPrint = "yinger6_1_2";
    public const string CleanSound = "addon/51-clean";

    public Node books = null!;
    public Node toys = null!;
    public Node toyContainer = null!;
    public Node paw = null!;
    public Node maoJin = null!;
    public Vector3[] bookPos = [];
    public Node?[] settledBooks = [];
    public readonly List<PrintItem> printItems = [];
    public Vector3 maoJinOffset;
    public bool isBookComplete;
    public int cleanFxId;

    private readonly List<TouchedItem> touchables = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        books = Find("books");
        toys = Find("toys");
        toyContainer = Find("toyContainer");
        var source = Find("books_source").Children;
        bookPos = [.. source.Select(m => m.Position)];
        settledBooks = new Node?[source.Count];
        foreach (var print in Find("prints").Children)
            printItems.Add(new PrintItem(print));
        paw = Find("paw");
        maoJin = paw.Children[0];
        paw.Position = paw.Position with { X = PawOffscreen - GlobalData.halfWorldSize.X };
        maoJinOffset = maoJin.Children[0].LocalPosition;
    }

    public override void StartGame() => Run(Intro);

    private async Task Intro()
    {
        base.StartGame();
        touchables.AddRange(books.Children.Concat(toys.Children).Select(n => n.Need<TouchedItem>()));
        touchables.Add(maoJin.Need<TouchedItem>());
        foreach (var item in touchables)
        {
            GlobalData.SetZAndOrder(item.Node.Need<SpriteRenderer>(), SortingStartDirection.Up, false);
            item.Listen(OnItemDown, OnItemMove, OnItemUp);
        }
        // The paw holds the towel until it lets go of it: a towel snatched mid-stroke would be pulled back.
        var towel = maoJin.Need<TouchedItem>();
        towel.TouchEnabled = false;

        await Wait(IntroDelay);
        PawX(PawInX, PawInSeconds);
        await Wait(PawInSeconds);
        var strokes = Stage.Tweens.Sequence(Life);
        strokes.Append(PawX(StrokeNearX, FirstStroke).SetEase(Ease.Linear));
        foreach (float x in (ReadOnlySpan<float>)[StrokeFarX, StrokeNearX, StrokeFarX, StrokeNearX])
            strokes.Append(PawX(x, Stroke).SetEase(Ease.Linear));
        Find("prints/" + ShownPrint).ScaleTo(0, WipeSeconds);
        AudioManager.Instance.PlayFx(CleanSound);
        await Wait(WipeSeconds);

        maoJin.SetParent(rootView, keepWorld: true);
        PawX(PawOffscreen - GlobalData.halfWorldSize.X, PawOutSeconds);
        towel.TouchEnabled = true;
        // Left in the room, the towel is taken up a second time: from now on each of its touches is handled
        // twice, so every rub takes two steps off a print.
        towel.Listen(OnItemDown, OnItemMove, OnItemUp);
    }

    private Tween PawX(float x, float seconds) =>
        Stage.Tweens.To(Life, () => paw.Position.X, v => paw.Position = paw.Position with { X = v }, x, seconds, paw);

    private void OnItemDown(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        AudioManager.Instance.PlayPickUp();
        TouchManager.Instance.Vibrate();
        node.RotateTo(0, MotionSeconds);
        node.Position = new Vector3(worldPos.X, worldPos.Y, HeldZ);
        node.Need<SpriteRenderer>().Order = HeldOrder;
        if (node.Parent == books)
        {
            int place = Array.IndexOf(settledBooks, node);
            if (place >= 0)
            {
                settledBooks[place] = null;
                isBookComplete = false;
            }
        }
        else if (node.Parent == toyContainer)
            node.SetParent(toys, keepWorld: true);
    }

    private void OnItemMove(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        float z = node.Position.Z;
        node.Position = new Vector3(worldPos.X, worldPos.Y, z);
        if (node != maoJin)
            return;
        if (cleanFxId == 0)
            cleanFxId = AudioManager.Instance.PlayFx(CleanSound, 1, 1, () => cleanFxId = 0);
        var at = new Vector3(worldPos.X + maoJinOffset.X, worldPos.Y + maoJinOffset.Y, z + maoJinOffset.Z);
        foreach (var print in printItems)
            print.Check(at);
    }

    private void OnItemUp(TouchedItem sender, Vector3 worldPos)
    {
        var node = sender.Node;
        AudioManager.Instance.PlaySettleDown();
        if (node.Parent == books)
            DropBook(node);
        else if (node.Parent == toys)
            DropToy(node);
        CheckComplete();
    }

    private void DropBook(Node book)
    {
        var p = book.Position;
        if (!(MathF.Abs(p.Y - ShelfY) < ShelfReachY && p.X > ShelfLeft && p.X < ShelfRight))
        {
            Tilt(book);
            return;
        }
        int last = settledBooks.Length - 1;
        int e = Math.Clamp((int)MathF.Round((p.X - FirstPlaceX) / PlaceStep, MidpointRounding.ToEven), 0, last);
        book.MoveTo(bookPos[e], MotionSeconds);
        if (settledBooks[e] != null)
        {
            int k = Array.FindIndex(settledBooks, e + 1, b => b == null);
            if (k > e)
                for (int i = k; i > e; i--)
                    Shelve(i, settledBooks[i - 1]!);
            else
            {
                // A shelf has a place for every book, so a book in hand always leaves one free somewhere.
                int g = e > 0 ? Array.FindLastIndex(settledBooks, e - 1, b => b == null) : -1;
                for (int i = Math.Max(g, 0); g >= 0 && i < e; i++)
                    Shelve(i, settledBooks[i + 1]!);
            }
        }
        settledBooks[e] = book;
        book.Need<SpriteRenderer>().Order = ShelvedOrder;
        TouchManager.Instance.Vibrate();
    }

    /// <summary>Stands a pushed book in a place at once; a slide it was still making would undo the push.</summary>
    private void Shelve(int place, Node book)
    {
        Stage.Tweens.Kill(book);
        book.Position = bookPos[place];
        settledBooks[place] = book;
    }

    private void DropToy(Node toy)
    {
        var p = toy.Position;
        var (min, size) = BoxRect;
        if (!(p.X >= min.X && p.X < min.X + size.X && p.Y >= min.Y && p.Y < min.Y + size.Y))
        {
            Tilt(toy);
            return;
        }
        toy.SetParent(toyContainer, keepWorld: true);
        var spr = toy.Need<SpriteRenderer>();
        var (lo, hi) = spr.WorldBounds ?? (toy.XY, toy.XY);
        float dx = lo.X < min.X ? min.X - lo.X : hi.X > min.X + size.X ? min.X + size.X - hi.X : 0;
        float dy = min.Y - lo.Y;
        float r = (hi.Y - lo.Y) / BoxDepthHeight;
        toy.MoveTo(new Vector3(p.X + dx, p.Y + dy, r), MotionSeconds);
        spr.Order = BoxOrderTop - (int)MathF.Round(r * 20, MidpointRounding.ToEven);
        TouchManager.Instance.Vibrate();
    }

    private void Tilt(Node node) => node.RotateTo(Stage.Random.Next(MissTiltMin, MissTiltMax), MotionSeconds);

    private void CheckComplete()
    {
        if (!isBookComplete)
        {
            if (settledBooks.Any(b => b == null))
                return;
            isBookComplete = true;
        }
        if (toys.Children.Count > 0)
            return;
        if (printItems.Any(p => p.view.LocalScale.X > GoneScale))
            return;
        foreach (var item in touchables)
            item.TouchEnabled = false;
        DoLevelUp();
    }

    /// <summary>One muddy paw print on the floor.</summary>
    public sealed class PrintItem
    {
        public readonly Node view;
        public readonly SpriteRenderer spr;

        /// <summary>The print's world box as it was set up; it has no depth, lying flat at its z.</summary>
        public readonly (Vector3 min, Vector3 max) bounds;
        public readonly Vector2 size;

        public PrintItem(Node print)
        {
            view = print;
            spr = print.Need<SpriteRenderer>();
            var (lo, hi) = spr.WorldBounds ?? (print.XY, print.XY);
            float z = print.Position.Z;
            bounds = (new Vector3(lo, z), new Vector3(hi, z));
            size = hi - lo;
        }

        public void Check(Vector3 pos)
        {
            bool inside = pos.X >= bounds.min.X && pos.X <= bounds.max.X && pos.Y >= bounds.min.Y && pos.Y <= bounds.max.Y
                && pos.Z >= bounds.min.Z && pos.Z <= bounds.max.Z;
            float s = view.LocalScale.X;
            if (!inside || s <= 0.01f)
                return;
            s -= WipeStep;
            if (size.X * s < NarrowestPrint)
                s = 0;
            view.LocalScale = new Vector2(s);
        }
    }
}
