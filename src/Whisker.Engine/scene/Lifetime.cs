namespace Whisker.Engine.Scene;

/// <summary>
/// Something that ends once. Waits, tweens and handlers that belong to a lifetime do nothing after it ends,
/// so an owner never has to remember to cancel them one by one.
/// </summary>
public class Lifetime
{
    public bool IsOver { get; private set; }

    public void End() => IsOver = true;

    /// <summary>A lifetime that never ends.</summary>
    public static readonly Lifetime Forever = new();
}
