namespace Whisker.Dev.Playthroughs;

/// <summary>Lays each piece of cutlery into its compartment, onto a faint shape of its kind.</summary>
public sealed class Level49Play : SlotGroupPlay
{
    public override int ClassNumber => 49;
}
