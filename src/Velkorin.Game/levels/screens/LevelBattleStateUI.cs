namespace Velkorin.LevelManagement;

/// <summary>The battle screen: what it shows is scene data; it has no button.</summary>
public sealed class LevelBattleStateUI : LevelStateUI
{
}
