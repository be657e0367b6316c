using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Input;
using Whisker.Engine.Scene;

namespace Whisker.Engine.Ui;

/// <summary>
/// The interface canvas: its size in design pixels, its drawing in tree order, and the fingers that land on it.
/// A canvas unit is a design pixel; the canvas grows on whichever side the screen is longer than 1080 × 1920.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 Reference = new(1080, 1920);

    private readonly Stage stage;
    private readonly Dictionary<int, UiButton> pressed = [];
    private readonly List<UiDrawable> hitScratch = [];

    internal UiSystem(Stage stage) => this.stage = stage;

    /// <summary>The canvas root, a stage root of its own drawn after the world.</summary>
    public Node Root { get; internal set; } = null!;

    /// <summary>Design pixels per screen pixel is the inverse of this.</summary>
    public float Scale => MathF.Min(stage.ScreenSize.X / Reference.X, stage.ScreenSize.Y / Reference.Y);

    public Vector2 CanvasSize => stage.ScreenSize / Scale;

    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / Scale, (stage.ScreenSize.Y - screen.Y) / Scale);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * Scale, stage.ScreenSize.Y - canvas.Y * Scale);

    /// <summary>The topmost drawable that takes presses at this screen point, if any.</summary>
    public UiDrawable? HitTest(Vector2 screen)
    {
        var p = ScreenToCanvas(screen);
        Arrange();
        hitScratch.Clear();
        CollectTargets(Root, hitScratch);
        for (int i = hitScratch.Count - 1; i >= 0; i--)
            if (hitScratch[i].Rect.Contains(p))
                return hitScratch[i];
        return null;
    }

    public bool IsOver(Vector2 screen) => HitTest(screen) != null;

    /// <summary>
    /// Places the children of every active layout. Drawing does it each frame; presses and code that asks where
    /// a laid-out rectangle is need it too, also on a frame that is never drawn.
    /// </summary>
    public void Arrange() => Arrange(Root);

    private static void Arrange(Node node)
    {
        if (!node.ActiveInTree)
            return;
        node.Get<UiLayout>()?.Arrange();
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Arrange(children[i]);
    }

    private static void CollectTargets(Node node, List<UiDrawable> into)
    {
        if (!node.ActiveInTree)
            return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiDrawable d && d.Enabled && d.RaycastTarget)
                into.Add(d);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            CollectTargets(children[i], into);
    }

    internal void OnFingerDown(Finger f)
    {
        var hit = HitTest(f.Screen);
        var button = hit?.Node.GetInParent<UiButton>();
        if (button == null || !button.Interactable || !button.IsActive || !UiGroup.Allows(button.Node))
            return;
        pressed[f.Index] = button;
        button.Press();
    }

    internal void OnFingerUp(Finger f)
    {
        if (!pressed.Remove(f.Index, out var button))
            return;
        button.Unpress();
        if (!button.IsActive || !button.Interactable || !UiGroup.Allows(button.Node))
            return;
        var rect = button.Node.Get<UiRect>();
        var p = ScreenToCanvas(f.Screen);
        if (rect == null || rect.Contains(p) || HitTest(f.Screen)?.Node.GetInParent<UiButton>() == button)
            button.Click();
    }

    /// <summary>Lets go of every pressed button without clicking, as when the window loses focus.</summary>
    internal void Cancel()
    {
        foreach (var b in pressed.Values)
            b.Unpress();
        pressed.Clear();
    }

    /// <summary>Whether a drawable of the canvas hides the whole world now (see <see cref="UiDrawable.CoversCanvas"/>).</summary>
    internal bool CoversWorld(Node? skip) => LastCover(Root, skip) != null;

    /// <summary>
    /// The last drawable, in drawing order, that hides the whole canvas: nothing drawn before it can be seen.
    /// One inside a faded group hides nothing.
    /// </summary>
    private static UiDrawable? LastCover(Node node, Node? skip)
    {
        if (!node.ActiveInTree || node == skip || node.Get<UiGroup>() is { Alpha: < 1 })
            return null;
        UiDrawable? found = null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiDrawable { Enabled: true, CoversCanvas: true, Alpha: >= 1 } d)
                found = d;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (LastCover(children[i], skip) is { } d)
                found = d;
        return found;
    }

    /// <summary>While set, drawables are passed over until this one: the ones before it are hidden under it.</summary>
    private UiDrawable? drawFrom;

    /// <summary>One interface drawable as the canvas draws it: its canvas matrix (y down from its rectangle's
    /// top left), its rectangle's size and the alpha its groups leave it.</summary>
    internal struct Shown
    {
        public UiDrawable D;
        public Matrix3x2 Matrix;
        public Vector2 Size;
        public float Alpha;
    }

    /// <summary>
    /// Lists, in drawing order, what the canvas draws now: laid out, with what lies under an opaque cover left
    /// out. Matrices are in canvas units; <see cref="ToDevice"/> takes them to the screen.
    /// </summary>
    internal void Collect(List<Shown> into, Node? skip)
    {
        drawFrom = LastCover(Root, skip);
        CollectNode(into, Root, 1, skip);
        drawFrom = null;
    }

    /// <summary>From canvas units (y up from the bottom left) to screen pixels (y down) on a screen this wide and high.</summary>
    internal Matrix3x2 ToDevice(int width, int height)
    {
        float s = width / CanvasSize.X;
        return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, height);
    }

    private void CollectNode(List<Shown> into, Node node, float alpha, Node? skip)
    {
        if (!node.ActiveInTree || node == skip)
            return;
        var group = node.Get<UiGroup>();
        if (group != null)
            alpha *= group.Alpha;
        if (alpha <= 0)
            return;
        node.Get<UiLayout>()?.Arrange();
        var rect = node.Get<UiRect>();
        var comps = node.Components;
        if (rect != null)
        {
            Matrix3x2 m = default;
            Vector2 size = default;
            bool placed = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiDrawable { Enabled: true } d)
                    continue;
                if (drawFrom != null && drawFrom != d)
                    continue;
                drawFrom = null;
                if (!placed)
                {
                    placed = true;
                    var (min, sz) = rect.Local;
                    size = sz;
                    // Drawables work with y down from the top-left corner, like art.
                    m = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(min.X, min.Y + sz.Y) * rect.ToCanvas;
                }
                into.Add(new Shown { D = d, Matrix = m, Size = size, Alpha = alpha * d.Alpha });
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            CollectNode(into, children[i], alpha, skip);
    }
}

/// <summary>Fades a whole interface subtree together, and can switch off its buttons.</summary>
public sealed class UiGroup : Component
{
    /// <summary>While false, no button in the subtree takes a press or clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether any group above the node (or on it) has switched its buttons off.</summary>
    public static bool Allows(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<UiGroup>() is { Interactable: false })
                return false;
        return true;
    }

    private float alpha = 1;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0, 1);
    }
}
