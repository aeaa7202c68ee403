using Warpline.Engine.Headless;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Simulation;

/// <summary>
/// The "aim" pilot of headless runs: plays through the keyboard like a careful player. It holds fire and aims at
/// the nearest active enemy (the eight keyboard directions with two sticks; the ship's own aim with one), backs
/// away from enemies that come close, and otherwise flies to the nearest Bitz, or back to the middle.
/// </summary>
internal sealed class AimPilot(ScriptedInput input)
{
    // Closer than this (base units) and an enemy is to be got away from.
    private const float DangerRadius = 220f;

    private readonly List<Enemy> enemies = new(512);
    private readonly List<Bitz> bitz = new(256);
    private readonly List<Bomb> bombs = new(16);

    public void Step(Scene scene)
    {
        scene.MakeCurrent();
        GameManager? gm = scene.GetServiceOrNull<GameManager>();
        Player? ship = gm?.player;
        if (gm == null || ship == null || ship.isDestroyed || !gm.running)
        {
            Bots.HoldDirection(input, Bots.MoveKeys, -1);
            Bots.HoldDirection(input, Bots.AimKeys, -1);
            input.SetKey(Key.Z, false);
            return;
        }
        float gs = scene.GetService<Warpline.Game.Lines.LineManager>().globalScale;
        Vec3 me = ship.transform.position;

        scene.FindAll(enemies);
        Enemy? nearest = null;
        float best = float.MaxValue;
        Vec3 away = Vec3.Zero;
        float danger = DangerRadius * gs;
        foreach (Enemy e in enemies)
        {
            if (!e.active) continue;
            Vec3 d = me - e.transform.position;
            d.Z = 0f;
            float sq = d.LengthSquared();
            if (sq < best) { best = sq; nearest = e; }
            if (sq < danger * danger && sq > 1e-6f) away += d / sq;
        }

        Vec3 move = away;
        // Without a gun the bombs are the weapon: touch the nearest one while followers close in.
        if (gm.mode == GameMode.Bombscare && scene.FindAll(bombs) > 0)
        {
            Vec3 bomb = bombs[0].transform.position;
            foreach (Bomb b in bombs)
            {
                if (Vec3.DistanceSquared(me, b.transform.position) < Vec3.DistanceSquared(me, bomb)) bomb = b.transform.position;
            }
            move = bomb - me;
        }
        else if (move == Vec3.Zero)
        {
            scene.FindAll(bitz);
            Vec3 goal = new(gm.playBounds.width / 2f, gm.playBounds.height / 2f, 0f);
            float bestBitz = float.MaxValue;
            foreach (Bitz b in bitz)
            {
                float sq = Vec3.DistanceSquared(me, b.transform.position);
                if (sq < bestBitz) { bestBitz = sq; goal = b.transform.position; }
            }
            move = goal - me;
            if (move.LengthSquared() < 16f * gs * gs) move = Vec3.Zero;
        }

        Bots.HoldDirection(input, Bots.MoveKeys, Octant(move));
        Bots.HoldDirection(input, Bots.AimKeys, nearest != null ? Octant(nearest.transform.position - me) : -1);
        input.SetKey(Key.Z, nearest != null);
    }

    // The nearest of the eight directions (0 = right, counter-clockwise), or -1 for none.
    private static int Octant(Vec3 v)
    {
        if (v.X * v.X + v.Y * v.Y < 1e-8f) return -1;
        float a = MathF.Atan2(v.Y, v.X);
        int o = (int)MathF.Round(a / (MathF.PI / 4f));
        return (o + 8) % 8;
    }
}
