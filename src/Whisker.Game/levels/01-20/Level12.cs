using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 21: a pot plant by the window carries withered leaves. Each one turns about its stem under the
/// finger and, pulled far enough, tears off and flutters down while a fresh leaf grows in its place. With the
/// last withered leaf gone, the flowers pop open one after another.
/// </summary>
public sealed class Level12 : BaseLevel
{
    public const float GrowTime = 0.5f;

    /// <summary>Seconds between two flowers opening.</summary>
    public const float FlowerStep = 0.2f;

    public const float BloomTime = 0.5f;

    public const string PickSound = "addon/11-pick-leaf";
    public const string FlowerSound = "addon/11-flower";

    public readonly Dictionary<string, LeafItem> leaves = [];
    public int count;
    public int total;
    public Node items = null!;
    public Node green = null!;
    private Node yellow = null!;

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        items = Find("items");
        green = items.Require("green");
    }

    public override void StartGame()
    {
        base.StartGame();
        yellow = items.Require("yellow");
        total = yellow.Children.Count;
        foreach (var child in yellow.Children)
        {
            var leaf = new LeafItem(child, items);
            leaves[child.Name] = leaf;
            leaf.OnDropEvent += OnLeafDrop;
        }
    }

    private void OnLeafDrop(Node fallen)
    {
        AudioManager.Instance.PlayFx(PickSound);
        var fresh = green.Children[fallen.SiblingIndex];
        fresh.SetActive(true);
        var end = fresh.Position;
        fresh.Position = new Vector3(fresh.Children[0].XY, end.Z);
        fresh.LocalScale = Vector2.Zero;
        fresh.ScaleTo(1, GrowTime);
        fresh.MoveTo(end, GrowTime);
        count += 1;
        if (count >= total)
            Run(ShowFlowers);
    }

    private async Task ShowFlowers()
    {
        var flowers = items.Require("flowers");
        flowers.SetActive(true);
        foreach (var flower in flowers.Children)
            flower.LocalScale = Vector2.Zero;
        for (int i = 0; i < flowers.Children.Count; i++)
        {
            if (i > 0)
                await Wait(FlowerStep);
            AudioManager.Instance.PlayFx(FlowerSound);
            flowers.Children[i].ScaleTo(1, BloomTime).SetEase(Ease.OutBack);
        }
        // the win comes (flowers × step + bloom) after the last leaf fell
        await Wait(FlowerStep + BloomTime);
        DoLevelUp();
    }
}
