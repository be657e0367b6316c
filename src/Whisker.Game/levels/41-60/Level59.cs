using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 57: a paper snowman on the nursery window. First the snow and the three balls go onto the dotted
/// outline; then the hat, scarf, face, buttons and twig arms fly in, and the cat trots along the table and makes
/// off with the hat's pom-pom. When everything else is on, the cat brings it back, and the pom-pom goes on last.
/// </summary>
public sealed class Level59 : BaseLevel
{
    /// <summary>A part let go nearer than this to a free place of its name goes there.</summary>
    public const float PlaceReach = 0.8f;

    public const float SnapSeconds = 0.2f;
    public const float FlyInSeconds = 0.3f;
    public const int PlacedOrder = 1;
    public const float StageDelay = 1;
    public const float WinDelay = 1;

    /// <summary>The part the cat takes.</summary>
    public const string Ball = "x4";

    public const string SnowpaperSound = "addon/59-snowpaper";
    public const string HitSound = "addon/59-hit";
    public const string SendbackSound = "addon/59-sendback";

    private static readonly DragedItemConfig Config = new()
    {
        rotationWhenTouch = CustomData<float>.Custom(0),
        scaleWhenTouch = CustomData<float>.Custom(1.08f),
        rotationWhenRelease = new CustomData<float>(DataSource.Random, 0),
        sortingOrderWhenTouch = CustomData<int>.Custom(30),
    };

    public Node snowMan = null!;
    public Node items1 = null!;
    public Node items2 = null!;
    public Dictionary<string, Holder> holders = [];
    public Dictionary<Node, DragedItem> drags = [];
    public int step;
    public bool isCatTricked;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        snowMan = Find("snowman");
        items1 = Find("items1");
        items2 = Find("items2");
    }

    public override void StartGame()
    {
        base.StartGame();
        Prepare(items1, snowMan.Require("step1"));
        step = 1;
    }

    /// <summary>Takes a step's parts into play, each paired by its place in the list with a marker of its name.</summary>
    private void Prepare(Node parts, Node markers)
    {
        for (int i = 0; i < parts.ChildCount; i++)
        {
            var part = parts[i];
            var item = part.Need<TouchedItem>();
            item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
            var marker = markers[i];
            if (!holders.TryGetValue(marker.Name, out var holder))
                holders[marker.Name] = holder = new Holder();
            holder.Add(marker);
            var config = Config;
            // The pom-pom is held behind everything else.
            if (part.Name == Ball)
                config.sortingOrderWhenTouch = CustomData<int>.Custom(-1);
            drags[part] = new DragedItem(part, config);
        }
    }

    private Holder? HolderOf(Node part) => holders.GetValueOrDefault(part.Name);

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        var part = sender.Node;
        drags[part].OnTouchDown();
        drags[part].OnTouchMove(worldPos);
        HolderOf(part)?.Remove(part);
        TouchManager.Instance.Vibrate();
        AudioManager.Instance.PlayPickUp();
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos) => drags[sender.Node].OnTouchMove(worldPos);

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos)
    {
        var part = sender.Node;
        var drag = drags[part];
        if (HolderOf(part) is not { } holder || !holder.CanAccept(part, out _))
        {
            drag.OnRelease();
            return;
        }
        AudioManager.Instance.PlaySettleDown();
        TouchManager.Instance.Vibrate();
        part.ScaleTo(drag.originScale, SnapSeconds);
        drag.SetOrder(PlacedOrder);
        sender.TouchEnabled = false;
        if (step == 1)
        {
            Run(Check1);
            return;
        }
        if (part.Name == Ball)
            AudioManager.Instance.PlayFx(SnowpaperSound);
        Run(Check2);
    }

    private async Task Check1()
    {
        if (holders.Values.Any(h => !h.IsComplete()))
            return;
        foreach (var item in items1.GetInChildren<TouchedItem>())
            item.TouchEnabled = false;
        await Wait(StageDelay);
        items1.SetActive(false);
        snowMan.Require("step1").SetActive(true);
        step = 2;
        holders = [];
        drags = [];
        var s = snowMan.XY;
        // The pom-pom is out of reach from the moment it appears: the cat is coming for it.
        var ball = items2.Require(Ball);
        ball.Need<Collider>().Enabled = false;
        items2.SetActive(true);
        Find("ck").SetActive(true);
        Prepare(items2, snowMan.Require("step2"));
        foreach (var part in items2.Children)
        {
            var p = part.Position;
            part.Position = new Vector3(p.X + (p.X - s.X), p.Y + (p.Y - s.Y), p.Z);
            part.MoveTo(new Vector2(p.X, p.Y), FlyInSeconds).SetEase(Ease.OutBack);
        }
        await Wait(FlyInSeconds);
        var anim = Find("anim");
        anim.SetActive(true);
        await EndOfFrame();
        ball.SetParent(anim[0], keepWorld: true);
        var entry = anim.Need<Rig>().SetClip(0, "ding", false);
        AudioManager.Instance.PlayFx(HitSound);
        await WaitUntil(() => entry.IsComplete);
        anim.SetActive(false);
    }

    private async Task Check2()
    {
        int open = holders.Values.Count(h => !h.IsComplete());
        if ((isCatTricked && open >= 1) || open >= 2)
            return;
        if (!isCatTricked)
        {
            Run(CatDoTrick);
            return;
        }
        items2.SetActive(false);
        snowMan.Require("step2").SetActive(true);
        await Wait(WinDelay);
        DoLevelUp();
    }

    /// <summary>The cat trots back in with the pom-pom and leaves it on the table.</summary>
    private async Task CatDoTrick()
    {
        isCatTricked = true;
        var anim = Find("anim");
        anim.SetActive(true);
        AudioManager.Instance.PlayFx(SendbackSound);
        var entry = anim.Need<Rig>().SetClip(0, "tui", false);
        await WaitUntil(() => entry.IsComplete);
        var ball = anim[0][0];
        ball.SetParent(items2, keepWorld: true);
        ball.Need<Collider>().Enabled = true;
        anim.SetActive(false);
    }

    /// <summary>The places of one name on the snowman and the part on each.</summary>
    public sealed class Holder
    {
        public readonly List<Node> source = [];
        public readonly List<Node?> settled = [];

        public int total => source.Count;

        public void Add(Node marker)
        {
            source.Add(marker);
            settled.Add(null);
        }

        /// <summary>Empties the place the part fills, if any.</summary>
        public void Remove(Node part)
        {
            for (int i = 0; i < settled.Count; i++)
                if (settled[i] == part)
                    settled[i] = null;
        }

        /// <summary>The first free place near enough takes the part; a filled place is never offered.</summary>
        public bool CanAccept(Node part, out Node? replaced)
        {
            replaced = null;
            for (int i = 0; i < source.Count; i++)
            {
                if (settled[i] != null || Vector2.Distance(source[i].XY, part.XY) >= PlaceReach)
                    continue;
                var at = source[i].XY;
                part.MoveTo(new Vector3(at.X, at.Y, part.Position.Z), SnapSeconds);
                settled[i] = part;
                return true;
            }
            return false;
        }

        public bool IsComplete() => settled.All(s => s != null);
    }
}
