namespace Whisker.Engine.Drawing;

/// <summary>The named sorting layers, back to front. The game declares them once at start.</summary>
public sealed class SortingLayers
{
    private readonly List<string> names = ["Default"];

    public void Declare(params string[] backToFront)
    {
        names.Clear();
        names.AddRange(backToFront);
    }

    public int this[string name]
    {
        get
        {
            int i = names.IndexOf(name);
            return i >= 0 ? i : throw new KeyNotFoundException($"no sorting layer '{name}' (known: {string.Join(", ", names)})");
        }
    }

    public bool Has(string name) => names.Contains(name);
}
