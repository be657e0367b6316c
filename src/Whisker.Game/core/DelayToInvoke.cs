/*
 * Builds one-shot delayed actions: each factory wraps a wait and the caller's action in an async
 * body, which runs only once Start hands it to the current stage's routines. The stage is looked
 * up at that time, not when the action is built, so Stage.Current must be set by then. A wait
 * given no lifetime gets Lifetime.Forever. The extensions at the end fetch a control's UiRect from
 * its node.
 */
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;

namespace Whisker.Game.Core;

/// <summary>A routine that waits and then runs an action once; it does nothing until started.</summary>
public sealed class DelayedAction
{
    private readonly Func<Task> body;
    private bool started;

    internal DelayedAction(Func<Task> body) => this.body = body;

    public void Start()
    {
        if (started)
            return;
        // Set before the routine starts and never cleared, so a repeat needs a new DelayedAction.
        started = true;
        Stage.Current!.Routines.Start(body);
    }

    /// <summary>A routine cannot be wound back.</summary>
    public void Reset() => throw new NotSupportedException("a delayed action cannot be reset");
}

public static class DelayToInvoke
{
    private static Stage S => Stage.Current!;

    public static DelayedAction DelayToInvokeDo(Action? action, float delaySeconds, Lifetime? life = null) =>
        new(async () =>
        {
            // A zero or negative delay skips the wait, so the action runs as soon as the body
            // does.
            if (delaySeconds > 0)
                await S.Seconds(life ?? Lifetime.Forever, delaySeconds);
            action?.Invoke();
        });

    public static DelayedAction DelayToInvokeDoEndFrame(Action? action, Lifetime? life = null) =>
        new(async () =>
        {
            await S.EndOfFrame(life ?? Lifetime.Forever);
            action?.Invoke();
        });

    public static DelayedAction DelayToInvokeFrame(Action? action, int frameCount, Lifetime? life = null) =>
        new(async () =>
        {
            if (frameCount > 0)
                await S.Frames(life ?? Lifetime.Forever, frameCount);
            action?.Invoke();
        });

    public static DelayedAction DelayToInvokeUntil(Action? action, Func<bool> func, Lifetime? life = null) =>
        new(async () =>
        {
            // Tested first, so a condition that already holds costs no wait.
            if (!func())
                await S.Until(life ?? Lifetime.Forever, func);
            action?.Invoke();
        });

    public static DelayedAction DelayToInvokeWhile(Action? action, Func<bool> func, Lifetime? life = null) =>
        new(async () =>
        {
            // Waits on the negated condition; if func is already false, the action runs at once.
            if (func())
                await S.Until(life ?? Lifetime.Forever, () => !func());
            action?.Invoke();
        });
}

/// <summary>The interface rectangle of buttons, images and texts.</summary>
public static class UIExt
{
    /// <summary>
    /// Null when the button's node has no UiRect.
    /// </summary>
    public static UiRect? rectTransform(this UiButton btn) => btn.Node.Get<UiRect>();

    public static UiRect? rectTransform(this UiImage image) => image.Node.Get<UiRect>();

    public static UiRect? rectTransform(this UiText txt) => txt.Node.Get<UiRect>();
}
