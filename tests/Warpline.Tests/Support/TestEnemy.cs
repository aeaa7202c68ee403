namespace Warpline.Tests.Support;

/// <summary>A plain square enemy for the base-class tests: health, score and pickups set by the test.</summary>
internal sealed class TestEnemy : SquareTestEnemy
{
    public int fires;
    public int startHealth = 1;
    public int startScore = 10;

    public static Template Template(string tag, float radius = 16f) => SquareTemplate<TestEnemy>(tag, radius);

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        health = startHealth;
        scoreValue = startScore;
        gemValue = 2;
        maxForce = 10f;
        maxVelocity = 200f;
    }

    public override void Fire() => fires++;
}
