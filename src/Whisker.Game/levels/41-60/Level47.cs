using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 49: the burger. Fillings tumble down from above, one a second, and the bottom bun on its board slides
/// under the finger to catch them. The order card on the wall shows how the burger goes, bottom to top; the
/// filling needed next falls far more often than the rest. A wrong one is swiped off the stack sideways and
/// the ones above it close the gap. Once all nine are in order the bun slides to the middle and swells, and the
/// level is won as soon as nothing is falling any more.
/// </summary>
public sealed class Level47 : BaseLevel
{
    /// <summary>Seconds between two new layers.</summary>
    public const float CREATE_INTERVAL = 1;

    /// <summary>The stack's top above the bun's position at the start, in world units.</summary>
    public const float StartOffsetY = 0.2f;

    /// <summary>A template's height in the scene's finished burger, times this, is what its kind adds to the stack.</summary>
    public const float OffsetScale = 0.8f;

    /// <summary>How many layers make the burger, the top bun included.</summary>
    public const int LayerCount = 9;

    /// <summary>The weight of the layer needed next; the other eight share what is left.</summary>
    public const float NeededWeight = 0.7f;

    public const float OtherWeight = 0.0375f;

    /// <summary>A sideways move longer than this, in world units, swipes a layer off.</summary>
    public const float SwipeDistance = 1.5f;

    public const float SwipeAway = 5;
    public const float SwipeSeconds = 0.5f;
    public const float LandSeconds = 0.2f;

    /// <summary>New layers fall at least this far from either side of the screen.</summary>
    public const float SideMargin = 3.1f;

    /// <summary>How far above the top edge new layers start, and below the bottom edge they are taken away.</summary>
    public const float OffScreen = 2;

    public const string PickSound = "addon/47-pick";

    public readonly List<Node> sources = [];
    public Node bottom = null!;
    public TouchedItem bTouched = null!;
    public readonly List<Node> layers = [];
    public readonly List<DropInfo> dropping = [];
    public float time;
    public Node dropContainer = null!;
    public readonly Dictionary<string, float> offsets = [];
    public float burgerOffsetY;
    public readonly Dictionary<string, List<Node>> pools = [];
    public readonly Dictionary<TouchedItem, Vector3> touchedInfo = [];

    /// <summary>The scale of the catch window: within half of it above the stack, and 1.8 of it to the side.</summary>
    public float scale = 0.5f;

    public readonly List<float> ratios = [];
    public bool AllGood;

    private Random Rng => rootView.Stage.Random;

    /// <summary>A layer's place in the burger, from its name: "top" is the last.</summary>
    public static int PlaceOf(string name) => name == "top" ? LayerCount : int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        var materials = Find("materials");
        dropContainer = Find("dropContainer");
        bottom = materials[0];
        burgerOffsetY = StartOffsetY;
        float y = bottom.Position.Y;
        for (int i = 1; i < materials.ChildCount; i++)
        {
            var child = materials[i];
            ratios.Add(0);
            child.SetActive(false);
            sources.Add(child);
            offsets[child.Name] = (child.Position.Y - y) * OffsetScale;
            y = child.Position.Y;
        }
        bTouched = bottom.Need<TouchedItem>();
        bTouched.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
        SetRatio();
    }

    public override void StartGame()
    {
        base.StartGame();
        GlobalData.OnTick += OnTick;
        time = CREATE_INTERVAL;
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
    }

    /// <summary>Favours the template for the first wrong or missing place; sends the finish once all nine are right.</summary>
    public void SetRatio()
    {
        // Read from the stack as it stands: a layer being swiped away is no longer part of it.
        int k = layers.Count;
        for (int i = 0; i < layers.Count; i++)
        {
            if (PlaceOf(layers[i].Name) != i + 1)
            {
                k = i;
                break;
            }
        }
        if (k == LayerCount)
        {
            AllGood = true;
            Run(PrepareForComplete);
            return;
        }
        for (int i = 0; i < ratios.Count; i++)
            ratios[i] = i == k ? NeededWeight : i < LayerCount ? OtherWeight : 0;
    }

    public void Create()
    {
        if (AllGood)
            return;
        double r = Rng.NextDouble();
        int index = 0;
        while (index < LayerCount && r >= ratios[index])
        {
            r -= ratios[index];
            index++;
        }
        if (index >= LayerCount)
            index = 0;
        var source = sources[index];
        Node layer;
        if (pools.TryGetValue(source.Name, out var pool) && pool.Count > 0)
        {
            layer = pool[0];
            pool.RemoveAt(0);
        }
        else
        {
            layer = Stage.InstantiateCopy(source, dropContainer);
            layer.Name = source.Name;
            RegisterEvent(layer);
        }
        var half = GlobalData.halfWorldSize;
        float x = SideMargin - half.X + (float)Rng.NextDouble() * 2 * (half.X - SideMargin);
        layer.Position = new Vector3(x, half.Y + OffScreen, 0);
        layer.SetActive(true);
        dropping.Add(new DropInfo { item = layer, speed = -Rng.Next(5, 15) });
    }

    private void OnTick(float dt)
    {
        if (deled)
            return;
        time += dt;
        if (time >= CREATE_INTERVAL)
        {
            time -= CREATE_INTERVAL;
            Create();
        }
        var bun = bottom.Position;
        float bottomEdge = -OffScreen - GlobalData.halfWorldSize.Y;
        for (int i = 0; i < dropping.Count; i++)
        {
            var layer = dropping[i].item;
            float fromY = layer.Position.Y;
            layer.Position = layer.Position with { Y = fromY + dropping[i].speed * dt };
            if (!AllGood && Catches(fromY, layer.Position, bun))
            {
                Catch(layer);
                dropping.RemoveAt(i--);
            }
            else if (layer.Position.Y < bottomEdge)
            {
                Recycle(layer);
                dropping.RemoveAt(i--);
            }
        }
        if (AllGood && !completed && dropping.Count == 0)
            DoLevelUp();
    }

    /// <summary>
    /// Whether a layer that fell from a height to where it is now has come into the catch window just above the
    /// stack's top in this frame, close enough to the side. A fast layer falls nearly the window's depth in a
    /// frame of a 60 Hz display, and further in a longer one: it is caught when it was above the top before the
    /// fall and is now within the window or past it, so it cannot drop through the burger between two frames.
    /// </summary>
    public bool Catches(float fromY, Vector3 layer, Vector3 bun)
    {
        float top = bun.Y + burgerOffsetY;
        return fromY > top && layer.Y - top < scale * 0.5f && MathF.Abs(layer.X - bun.X) < scale * 1.8f;
    }

    private void Catch(Node layer)
    {
        AudioManager.Instance.PlayFx(PickSound);
        layer.SetParent(bottom, keepWorld: true);
        layers.Add(layer);
        float offset = offsets[layer.Name];
        LandAt(layer, layers.Count - 1, burgerOffsetY + offset);
        burgerOffsetY += offset;
        RegisterEvent(layer);
        SetRatio();
    }

    /// <summary>Sends a layer to its place on the stack (0 the lowest), local height y, in the landing's time; it draws over those below.</summary>
    private static void LandAt(Node layer, int place, float y)
    {
        layer.LocalPosition = layer.LocalPosition with { Z = -(place + 1) / 1000f };
        layer.LocalMoveTo(new Vector2(0, y), LandSeconds);
        layer.Need<SpriteRenderer>().Order = place + 1;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        TouchManager.Instance.Vibrate();
        if (sender == bTouched)
        {
            MoveBun(worldPos);
            return;
        }
        touchedInfo[sender] = worldPos;
    }

    private void OnTouchMove(TouchedItem sender, Vector3 worldPos)
    {
        if (sender == bTouched)
        {
            MoveBun(worldPos);
            return;
        }
        if (!touchedInfo.TryGetValue(sender, out var down) || MathF.Abs(worldPos.X - down.X) <= SwipeDistance)
            return;
        var layer = sender.Node;
        RemoveEvent(layer);
        int i = layers.IndexOf(layer);
        if (i < 0)
            return;
        float offset = offsets[layer.Name];
        burgerOffsetY -= offset;
        layers.RemoveAt(i);
        // The layers above close the gap, each to its place on the stack as it now stands. One still landing
        // lands there too: its landing would otherwise end where the swiped layer had left room for it, out of
        // the order the stack is read in.
        float y = StartOffsetY;
        for (int j = 0; j < layers.Count; j++)
        {
            var above = layers[j];
            y += offsets[above.Name];
            if (j < i)
                continue;
            if (Stage.Tweens.IsTweening(above))
            {
                above.KillTweens();
                LandAt(above, j, y);
            }
            else
            {
                above.LocalPosition = new Vector3(above.LocalPosition.X, y, -(j + 1) / 1000f);
                above.Need<SpriteRenderer>().Order = j + 1;
            }
        }
        // A layer swiped while it was still landing stops landing.
        layer.KillTweens();
        float side = worldPos.X > down.X ? SwipeAway : -SwipeAway;
        var from = layer.LocalXY;
        layer.LocalMoveTo(from + new Vector2(side, 0), SwipeSeconds);
        var spr = layer.Need<SpriteRenderer>();
        Stage.Tweens.To(layer.Life, () => spr.Alpha, a => spr.Alpha = a, 0, SwipeSeconds, layer).OnComplete(Guard(() =>
        {
            Recycle(layer);
            SetRatio();
        }));
    }

    private void OnTouchUp(TouchedItem sender, Vector3 worldPos) { }

    private void MoveBun(Vector3 worldPos)
    {
        var p = bottom.Position;
        bottom.Position = p with { X = worldPos.X };
    }

    public void Recycle(Node layer)
    {
        layer.SetParent(dropContainer, keepWorld: true);
        layer.SetActive(false);
        var spr = layer.Need<SpriteRenderer>();
        spr.Tint = SkiaSharp.SKColors.White;
        spr.Alpha = 1;
        if (!pools.TryGetValue(layer.Name, out var pool))
            pools[layer.Name] = pool = [];
        pool.Add(layer);
    }

    /// <summary>Switches the layer's touch off and on and adds the handlers (a second time, if it has them).</summary>
    public void RegisterEvent(Node layer)
    {
        var item = layer.Need<TouchedItem>();
        item.TouchEnabled = false;
        item.TouchEnabled = true;
        item.Listen(OnTouchDown, OnTouchMove, OnTouchUp);
    }

    /// <summary>Switches the layer's touch off and removes the handlers once.</summary>
    public void RemoveEvent(Node layer)
    {
        var item = layer.Need<TouchedItem>();
        item.TouchEnabled = false;
        item.OnTouchDownEvent -= OnTouchDown;
        item.OnTouchMoveEvent -= OnTouchMove;
        item.OnTouchUpEvent -= OnTouchUp;
    }

    /// <summary>The burger is done: the bun is locked, slides to the middle and swells.</summary>
    private async Task PrepareForComplete()
    {
        foreach (var item in bottom.GetInChildren<TouchedItem>())
        {
            item.TouchEnabled = false;
            TouchManager.Instance.Release(item);
        }
        bottom.MoveTo(new Vector2(0, bottom.Position.Y), LandSeconds);
        await Wait(0.5);
        bottom.ScaleTo(1.05f, 1);
    }

    /// <summary>One falling layer.</summary>
    public struct DropInfo
    {
        public Node item;

        /// <summary>Vertical speed, in world units a second; negative.</summary>
        public float speed;
    }
}
