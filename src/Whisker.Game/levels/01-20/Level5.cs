using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 3: travel stickers all over an old suitcase, in three groups. Each one peels back under the finger
/// and, pulled far enough, tears off, drops and fades. When the last has faded, the suitcase is clean and won.
/// </summary>
public sealed class Level5 : BaseLevel
{
    public const int GroupCount = 3;

    public int count;
    public int total;
    public readonly List<FlipItem> flipedItems = [];

    public override void StartGame() => Run(Begin);

    private async Task Begin()
    {
        for (int g = 1; g <= GroupCount; g++)
        {
            var group = Find(string.Format("g{0}", g));
            total += group.Children.Count;
            foreach (var child in group.Children)
            {
                var flip = new FlipItem(child.Need<TouchedItem>());
                flip.OnComplete += OnItemComplete;
                flipedItems.Add(flip);
            }
        }
        // The touch shapes' bounds are valid once the first frame has been laid out.
        await EndOfFrame();
        foreach (var flip in flipedItems)
            flip.DelayInit();
        GlobalData.OnTick += OnTick;
    }

    private void OnTick(float dt)
    {
        foreach (var flip in flipedItems)
            flip.OnTick(dt);
    }

    private void OnItemComplete()
    {
        count += 1;
        if (count >= total)
            DoLevelUp();
    }

    public override void DoClean()
    {
        base.DoClean();
        GlobalData.OnTick -= OnTick;
    }
}
