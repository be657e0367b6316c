namespace Whisker.Engine.Input;

/// <summary>The keyboard, for the few developer scenes that use it: which keys are held and which went down this frame.</summary>
public sealed class Keys
{
    private readonly HashSet<string> held = [];
    private readonly HashSet<string> pressed = [];
    private readonly List<(string Key, bool Down)> queue = [];

    /// <summary>The host reports a key by its name ("A", "W", "Space") as it goes down or up.</summary>
    public void Report(string key, bool down) => queue.Add((key.ToUpperInvariant(), down));

    public bool IsDown(string key) => held.Contains(key.ToUpperInvariant());

    public bool WentDown(string key) => pressed.Contains(key.ToUpperInvariant());

    internal void Dispatch()
    {
        pressed.Clear();
        foreach (var (key, down) in queue)
        {
            if (down && held.Add(key))
                pressed.Add(key);
            else if (!down)
                held.Remove(key);
        }
        queue.Clear();
    }

    internal void ReleaseAll() => held.Clear();
}
