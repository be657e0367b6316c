namespace Whisker.Engine.Scene;

/// <summary>
/// Something that ends once. Waits, tweens and handlers that belong to a lifetime do nothing after it ends,
/// so an owner never has to remember to cancel them one by one.
/// </summary>
public class Lifetime
{
    private List<Action>? endings;

    public bool IsOver { get; private set; }

    /// <summary>Runs the action when this lifetime ends, or at once if it already has.</summary>
    public void OnEnd(Action action)
    {
        if (IsOver)
        {
            action();
            return;
        }
        (endings ??= []).Add(action);
    }

    public void End()
    {
        if (IsOver)
            return;
        IsOver = true;
        var list = endings;
        endings = null;
        if (list == null)
            return;
        foreach (var action in list)
            action();
    }

    /// <summary>A lifetime that never ends.</summary>
    public static readonly Lifetime Forever = new();
}
