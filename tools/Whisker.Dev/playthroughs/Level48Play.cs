namespace Whisker.Dev.Playthroughs;

/// <summary>Puts the shopping away into the fridge, each thing onto a faint shape of its kind.</summary>
public sealed class Level48Play : SlotGroupPlay
{
    public override int ClassNumber => 48;
}
