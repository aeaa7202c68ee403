namespace Warpline.Tests.Support;

/// <summary>A stationary square enemy with plenty of health.</summary>
internal sealed class PlainEnemyKind : SquareTestEnemy
{
    /// <summary>The keyed pool's tag of the plain enemy.</summary>
    public const string Tag = "pfPlainEnemy";

    /// <summary>A plain circle enemy of radius 16 that just sits where it is put.</summary>
    public static readonly Template Template = SquareTemplate<PlainEnemyKind>(Tag, 16f);

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        health = 50;
        scoreValue = 10;
        speed = 0f;
    }
}
