using Velkorin.Engine.Core;

namespace Velkorin;

/// <summary>The scene's fight starter: every fight between two armies begins here.</summary>
public sealed class FightsManager : SceneComponent
{
    /// <summary>
    /// Unless either army is busy: reveals both, then makes <paramref name="army1"/> and then <paramref name="army2"/>
    /// prepare to attack the other, so the first army's owner starts fighting first.
    /// </summary>
    public void StartFight(Army army1, Army army2)
    {
        if (army1.IsBusy || army2.IsBusy)
        {
            return;
        }

        army1.Show(0);
        army2.Show(0);
        army1.PrepareToAttack(army2);
        army2.PrepareToAttack(army1);
    }
}
