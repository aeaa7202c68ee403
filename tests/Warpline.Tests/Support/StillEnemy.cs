using Warpline.Game.Enemies;

namespace Warpline.Tests.Support;

/// <summary>An enemy that stays where it is put, with the flags a test gives it; a forced death just removes it.</summary>
internal sealed class StillEnemy : Enemy
{
    public int deaths;

    public override void Tick() { }

    public override void Draw() { }

    public override void DoDeath(bool forceKill)
    {
        deaths++;
        gameObject.SetActive(false);
    }
}
