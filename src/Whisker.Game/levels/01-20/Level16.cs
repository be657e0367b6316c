using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 25: the pile of books on the desk. Each book sticks out from the bookend by its own amount and slides
/// sideways under the finger; let go close to the bookend, it snaps flush. The first time every book is flush,
/// a cat's paw reaches in from the left and pushes one out again; with all flush a second time, the level is won.
/// </summary>
public sealed class Level16 : BaseLevel
{
    /// <summary>A book let go closer than this to flush (strictly), in world units, snaps flush.</summary>
    public const float SnapReach = 0.32f;

    /// <summary>A book counts as flush within this of its place.</summary>
    public const float FlushTolerance = 0.01f;

    /// <summary>The pushing sound stops this long after the last move, in seconds.</summary>
    public const float SoundPause = 0.7f;

    public const float SnapTime = 0.2f;
    public const float WinDelay = 1;

    /// <summary>The paw's tip meets a book this far left of the book's own point.</summary>
    public const float PawReach = 3.5f;

    /// <summary>How far the paw pushes the book out.</summary>
    public const float PushOut = 1.2f;

    public const float PawInTime = 0.4f;
    public const float PushTime = 0.5f;
    public const float PawOutTime = 0.5f;

    public const string PushSound = "bedroom/push_book";

    public readonly Dictionary<Node, float> moveOffset = [];
    public readonly List<Node> books = [];
    public Node catPaw = null!;
    public bool tricked;
    public int fxId;
    public float lastMoveStamp;

    /// <summary>From the paw's setting off until it has let go of the book: the pile is not looked over meanwhile.</summary>
    private bool pawAtWork;

    private float Now => Stage.Clock.SinceSceneLoad;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        Collect(Find("book1"));
        catPaw = Find("catPaw");
    }

    /// <summary>Every touchable thing on the pile is a book, depth first in child order.</summary>
    private void Collect(Node node)
    {
        if (node.Get<TouchedItem>() is { } item && node.ActiveInTree)
        {
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            books.Add(node);
        }
        foreach (var child in node.Children)
            Collect(child);
    }

    public override void StartGame()
    {
        base.StartGame();
        GlobalData.OnTick += CheckAudio;
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= CheckAudio;
        StopSound();
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        TouchManager.Instance.Vibrate();
        moveOffset[sender.Node] = worldPos.X - sender.Node.Position.X;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        var book = sender.Node;
        book.Position = book.Position with { X = worldPos.X - moveOffset.GetValueOrDefault(book) };
        TouchManager.Instance.Vibrate();
        lastMoveStamp = Now;
        if (fxId == 0)
            fxId = AudioManager.Instance.PlayFx(PushSound, -1);
    }

    private void CheckAudio(float dt)
    {
        if (fxId != 0 && Now - lastMoveStamp >= SoundPause)
            StopSound();
    }

    private void StopSound()
    {
        if (fxId == 0)
            return;
        AudioManager.Instance.Stop(fxId, false);
        fxId = 0;
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var book = sender.Node;
        float x = book.LocalPosition.X;
        if (x <= -SnapReach || x >= SnapReach)
            return;
        book.LocalMoveTo(new Vector2(0, book.LocalPosition.Y), SnapTime).OnComplete(Guard(() => Run(CheckComplete)));
    }

    private async Task CheckComplete()
    {
        // A snap that ends while the paw reaches in (a book tapped twice snaps twice) finds the pile flush
        // only because the paw has not pushed yet.
        if (pawAtWork)
            return;
        if (books.Any(b => MathF.Abs(b.LocalPosition.X) > FlushTolerance))
            return;
        if (!tricked)
        {
            Run(ShowTrick);
            return;
        }
        SetTouch(false);
        await Wait(WinDelay);
        DoLevelUp();
    }

    private void SetTouch(bool on)
    {
        foreach (var b in books)
            b.Need<TouchedItem>().TouchEnabled = on;
    }

    /// <summary>The cat's paw reaches in from the left and pushes one book, any of them, back out.</summary>
    private async Task ShowTrick()
    {
        tricked = true;
        pawAtWork = true;
        SetTouch(false);
        var target = books[Stage.Random.Next(books.Count)];
        var tip = catPaw.Children[0];
        var at = target.Position;
        float tx = at.X - PawReach - tip.LocalPosition.X;
        float hx = GlobalData.halfWorldSize.X;
        catPaw.Position = new Vector3(-6 - hx, at.Y - tip.LocalPosition.Y, at.Z - tip.LocalPosition.Z);

        catPaw.MoveTo(new Vector2(tx, catPaw.Position.Y), PawInTime).SetEase(Ease.Linear);
        await Wait(PawInTime);

        catPaw.MoveTo(new Vector2(tx + PushOut, catPaw.Position.Y), PushTime).SetEase(Ease.Linear)
            .OnUpdate(() => target.Position = target.Position with { X = tip.Position.X + PawReach });
        await Wait(PushTime);

        catPaw.MoveTo(new Vector2(-7 - hx, catPaw.Position.Y), PawOutTime);
        pawAtWork = false;
        SetTouch(true);
    }
}
