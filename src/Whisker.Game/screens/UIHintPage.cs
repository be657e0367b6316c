using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;

namespace Whisker.Game.Screens;

/// <summary>
/// Shows the current level's hint picture ("ui/hints/hint{class}") behind a back button that returns to the
/// level. One picture exists at a time, and only while the popup is shown.
/// </summary>
public sealed class UIHintPage : PopBase
{
    /// <summary>The back button's anchored y as it starts its drop, in canvas units.</summary>
    private const float BackStartY = 78;

    public UiButton btnBack = null!;
    public UiRect backRt = null!;
    public float iy;
    public Node? hintObj;

    public override void Init(Node view)
    {
        base.Init(view);
        var back = view.Require("btnBack");
        backRt = back.Need<UiRect>();
        btnBack = back.Need<UiButton>();
        btnBack.Clicked += () =>
        {
            AudioManager.Instance.PlayBtnClick();
            GameEntry.Instance.popupManager.Hide(this);
        };
        iy = backRt.AnchoredPosition.Y;
    }

    public override void OnShow(object[] param)
    {
        base.OnShow(param);
        backRt.SetAnchoredY(BackStartY);
        backRt.AnchorYTo(iy, 0.3f);
        // A showing that comes while one is up replaces its picture rather than stacking a second.
        DropHint();
        int c = GlobalData.GetResId(GlobalData.level);
        hintObj = MakeHint(string.Format("ui/hints/hint{0}", c));
        hintObj.SetParent(rootView);
        // Over the veil and under the back button.
        hintObj.SetSiblingIndex(backRt.Node.SiblingIndex);
    }

    /// <summary>The picture in a cream frame, as large as the screen allows above the back button.</summary>
    private static Node MakeHint(string path)
    {
        var stage = Stage.Current!;
        var node = new Node("hint", null);
        var rect = node.Add<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(900, 1600);
        rect.AnchoredPosition = new Vector2(0, 70);
        node.Add(new UiImage { Sprite = stage.Content.Sprite("hint-frame") });
        var picture = new Node("picture", node);
        var pr = picture.Add<UiRect>();
        pr.AnchorMin = pr.AnchorMax = new Vector2(0.5f, 0.5f);
        pr.SizeDelta = new Vector2(820, 1458);
        if (stage.Content.PictureSprite(path) is { } sprite)
            picture.Add(new UiImage { Sprite = sprite });
        else
            stage.Log.Error($"no hint picture '{path}'");
        node.LocalScale = new Vector2(0.85f);
        node.ScaleTo(1, 0.3f).SetEase(Ease.OutBack);
        return node;
    }

    public override void OnHide()
    {
        base.OnHide();
        DropHint();
    }

    private void DropHint()
    {
        hintObj?.Destroy();
        hintObj = null;
    }
}
