using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 50: the shopping comes home. Eggs, yoghurts, bottles and tomatoes lie on the counter under the open
/// fridge; each kind has its own place inside, shown by faint shapes: the egg tray and the bottle rack on the
/// door, the top shelf, the crisper drawer. A thing let go over its own place takes the nearest spot there.
/// </summary>
public sealed class Level48 : SlotGroupLevel;
