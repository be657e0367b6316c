using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 51: the cutlery drawer. Forks, knives, spoons and the big spoons lie about the table after the wash;
/// the drawer's tray has a compartment for each kind, with faint shapes where they lie. A piece let go over its
/// own compartment takes the nearest spot there.
/// </summary>
public sealed class Level49 : SlotGroupLevel;
