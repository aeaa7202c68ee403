/*
 * Checks what the wave director places for a given mode, wave number and score multiplier.
 * Hand-written rows pin chosen waves. A sweep over waves 1 to 120 then compares the live scene
 * with the game's own table: Expected adds up the matching table rows, Counted sorts the spawners
 * found in the scene, and both give a Placed record that can be compared by value. Smaller tests
 * call single building blocks directly for stream intervals, start times, random draws, the ambush
 * ring and group sizes. In each scene test the multiplier, curve or ship position is set before
 * the wave is spawned, because the results asserted afterwards depend on it.
 */
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Waves;

namespace Warpline.Tests.Waves;

public sealed class WaveTableTests
{
    // One row per wave: what the director asked for. singles = spawners of one enemy placed at their own points
    // (random waves, the first wanderers), with the kinds they may be (W wanderer, F follower, A avoider);
    // corners = streams at the four inset corners (one random corner in Bombscare) of the given kind and size.
    [Theory]
    //          mode                 wave mult bombs ast singles kinds corners kind size  lasers turrets timer
    [InlineData(GameMode.Classic,    1,   1,   0,    0,  1,      "W",  0,      "",  0,    0,     0,      3f)]
    [InlineData(GameMode.Classic,    4,   1,   0,    0,  1,      "W",  0,      "",  0,    0,     0,      3f)]
    [InlineData(GameMode.Classic,    5,   1,   0,    0,  5,      "WF", 0,      "",  0,    0,     0,      5f)]
    [InlineData(GameMode.Classic,    7,   250, 0,    0,  15,     "WF", 0,      "",  0,    0,     0,      5f)] // L = 3
    [InlineData(GameMode.Classic,    10,  1,   0,    0,  5,      "WFA", 0,     "",  0,    0,     0,      7f)]
    [InlineData(GameMode.Classic,    13,  1,   0,    0,  5,      "WFA", 0,     "",  0,    0,     0,      7f)] // below 15: no avoider wave yet
    [InlineData(GameMode.Classic,    15,  1,   0,    1,  5,      "WFA", 0,     "",  0,    0,     0,      5f)]
    [InlineData(GameMode.Classic,    16,  1,   1,    0,  0,      "",   4,      "F", 10,   0,     0,      20f)]
    [InlineData(GameMode.Classic,    16,  150, 1,    0,  0,      "",   4,      "F", 20,   0,     0,      20f)] // L = 2
    [InlineData(GameMode.Classic,    17,  1,   0,    0,  5,      "WFA", 0,     "",  0,    0,     0,      5f)]
    [InlineData(GameMode.Classic,    19,  1,   0,    0,  0,      "",   4,      "A", 5,    0,     0,      20f)]
    [InlineData(GameMode.Classic,    20,  1,   1,    0,  0,      "",   0,      "",  0,    0,     1,      62f)]
    [InlineData(GameMode.Classic,    22,  1,   1,    0,  5,      "WFA", 0,     "",  0,    1,     0,      5f)]
    [InlineData(GameMode.Classic,    25,  1,   0,    1,  5,      "WFA", 0,     "",  0,    0,     0,      5f)]
    [InlineData(GameMode.Classic,    26,  1,   1,    0,  0,      "",   4,      "F", 10,   1,     0,      20f)]
    [InlineData(GameMode.Classic,    29,  1,   0,    0,  0,      "",   4,      "A", 5,    0,     0,      45f)]
    [InlineData(GameMode.Classic,    62,  1,   1,    0,  5,      "WFA", 0,     "",  0,    3,     0,      5f)]
    [InlineData(GameMode.Classic,    100, 1,   1,    0,  0,      "",   0,      "",  0,    0,     4,      68f)]
    [InlineData(GameMode.Ramen,      3,   1,   0,    0,  3,      "W",  0,      "",  0,    0,     0,      3f)]
    [InlineData(GameMode.Ramen,      5,   1,   0,    1,  10,     "WF", 0,      "",  0,    0,     0,      5f)] // L = bullets + 1 = 2
    [InlineData(GameMode.Ramen,      12,  1,   0,    0,  10,     "WFA", 0,     "",  0,    0,     0,      7f)]
    [InlineData(GameMode.Ramen,      15,  1,   0,    1,  10,     "WFA", 0,     "",  0,    0,     0,      2.8125f)]
    [InlineData(GameMode.Ramen,      17,  1,   0,    0,  10,     "WFA", 0,     "",  0,    0,     0,      2.8125f)]
    [InlineData(GameMode.Ramen,      20,  1,   0,    1,  0,      "",   0,      "",  0,    0,     1,      62f)]
    [InlineData(GameMode.Bombscare,  1,   1,   0,    0,  0,      "",   1,      "F", 2,    0,     0,      5f)]
    [InlineData(GameMode.Bombscare,  9,   1,   0,    0,  0,      "",   1,      "F", 10,   0,     0,      5f)]
    [InlineData(GameMode.Bombscare,  30,  1,   0,    0,  0,      "",   1,      "F", 10,   0,     0,      5f)]
    [InlineData(GameMode.Bombscare,  3,   250, 0,    0,  0,      "",   1,      "F", 12,   0,     0,      4.950125f)] // L = 3
    public void Each_wave_asks_for_what_its_table_says(GameMode mode, int wave, int multiplier, int bombs, int asteroidWaves,
        int singles, string singleKinds, int corners, string cornerKind, int cornerSize, int lasers, int turrets, float timer)
    {
        using var f = TestScene.ForWaves(mode);
        // The multiplier must be in place before the wave runs, since stream sizes and some timers
        // scale with the level L. Outside Ramen L is multiplier / 100 + 1 in whole numbers, so 150
        // gives 2 and 250 gives 3.
        f.gm.scoring.scoreMultiplier = multiplier;
        f.Wave(wave);

        Assert.Equal(wave, f.waves.wave);
        Assert.Equal(bombs, f.waves.bombs);
        Assert.Equal(asteroidWaves, f.waves.asteroidWaves);
        // This spawnDelay belongs to the director and is the wave's timer, unlike the spawnDelay
        // of a single spawner, which is the gap inside its stream. Four decimals leave room for
        // computed values such as 5 × 0.995² = 4.950125.
        Assert.Equal(timer, f.waves.spawnDelay, 4);

        List<Spawner> all = f.Spawners();
        // Ambush rings are ruled out first: a ring is one spawner releasing many enemies, so the
        // numToSpawn test below would count it as a corner stream.
        Assert.All(all, s => Assert.False(s.spawnInCircle));
        List<Spawner> laserSpawners = all.Where(s => s.strEnemy == WaveManager.Laser).ToList();
        List<Spawner> turretSpawners = all.Where(s => s.strEnemy == WaveManager.Turret).ToList();
        Vec3[] cornerPoints = [f.gm.topLeftCorner, f.gm.topRightCorner, f.gm.bottomRightCorner, f.gm.bottomLeftCorner];
        // A spawner releasing more than one enemy counts as a stream wherever it stands, and the
        // position check on the corners comes later. The second condition catches a stream of one,
        // which has a delay and sits on a corner. A single enemy has no delay, so it stays a
        // single even if its random point falls on a corner.
        List<Spawner> cornerSpawners = all.Where(s => s.numToSpawn > 1 || (s.spawnDelay > 0f && cornerPoints.Contains(s.transform.position))).ToList();
        List<Spawner> singleSpawners = all.Except(laserSpawners).Except(turretSpawners).Except(cornerSpawners).ToList();

        Assert.Equal(lasers, laserSpawners.Count);
        // Start offsets are sorted because the order in which the scene returns spawners is not
        // part of the check. Three lasers must start at 0, 1 and 2; with none expected, both
        // sequences are empty and match.
        Assert.Equal(Enumerable.Range(0, lasers).Select(i => (float)i), laserSpawners.Select(s => s.spawnCount).Order());
        Assert.Equal(turrets, turretSpawners.Count);
        // Turrets start two apart, so the four of wave 100 are due at 0, 2, 4 and 6.
        Assert.Equal(Enumerable.Range(0, turrets).Select(i => 2f * i), turretSpawners.Select(s => s.spawnCount).Order());

        Assert.Equal(singles, singleSpawners.Count);
        Assert.All(singleSpawners, s =>
        {
            Assert.Equal(1, s.numToSpawn);
            Assert.Equal(0f, s.spawnDelay);
            // Letter gives '?' for a tag it doesn't know, which is in none of the rows' kinds, so
            // an unexpected enemy fails here instead of passing as a single.
            Assert.Contains(Letter(s.strEnemy), singleKinds);
        });

        Assert.Equal(corners, cornerSpawners.Count);
        Assert.All(cornerSpawners, s =>
        {
            Assert.Equal(cornerKind, Letter(s.strEnemy).ToString());
            Assert.Equal(cornerSize, s.numToSpawn);
            Assert.Contains(s.transform.position, cornerPoints);
        });
        // With four streams, comparing sets shows that no corner is left out or used twice. A
        // Bombscare wave has one stream at a random corner, so only the membership check above
        // applies to it.
        if (corners == 4)
        {
            Assert.Equal(cornerPoints.ToHashSet(), cornerSpawners.Select(s => s.transform.position).ToHashSet());
        }
    }

    /// <summary>What one wave placed, as the table tests count it.</summary>
    private sealed record Placed(int bombs, int asteroidWaves, int singles, string singleKinds, int corners, string cornerKind,
        int cornerSize, int lasers, int turrets, float timer);

    // The director's building blocks by what they place, read from the game's own table: a test of the director
    // against its data, while the examples above pin the data.
    private static Placed Expected(WaveTable table, int w, int level)
    {
        int bombs = 0, asteroids = 0, singles = 0, corners = 0, cornerSize = 0, lasers = 0, turrets = 0;
        string kinds = "", cornerKind = "";
        // NaN marks a timer that no row has set. Comparisons with NaN are false, so a wave without
        // a timer fails the sweep's tolerance check.
        float timer = float.NaN;
        // Rows are read in table order and several may match one wave. Counts add up across them,
        // while corner kind, corner size and timer are overwritten by the later match.
        foreach (WaveRow row in table.rows)
        {
            if (!row.waves.Matches(w)) continue;
            WaveSpawn s = row.spawn;
            switch (s.kind)
            {
                case SpawnKind.Wanderer: singles += 1; kinds += "W"; break;
                case SpawnKind.WanderersOnePerWave: singles += w; kinds += "W"; break;
                // Five enemies per level, so level 3 gives 15. The flags only widen the set of
                // kinds that may be drawn and don't change the count.
                case SpawnKind.RandomWave: singles += 5 * level; kinds += "W" + (s.followers ? "F" : "") + (s.avoiders ? "A" : ""); break;
                case SpawnKind.FollowerWave: corners += 4; cornerKind = "F"; cornerSize = 10 * level; break;
                case SpawnKind.AvoiderWave: corners += 4; cornerKind = "A"; cornerSize = 5 * level; break;
                case SpawnKind.AsteroidWave: asteroids++; break;
                case SpawnKind.LaserGroup: lasers += WaveManager.GroupSize(w); break;
                case SpawnKind.TurretGroup: turrets += WaveManager.GroupSize(w); break;
                case SpawnKind.Bomb: bombs++; break;
                // The stream grows by one enemy per wave up to ten, and the level multiplies the
                // capped figure: wave 3 at level 3 gives min(4, 10) × 3 = 12.
                case SpawnKind.CornerFollowers: corners += 1; cornerKind = "F"; cornerSize = Math.Min(w + 1, 10) * level; break;
            }
            // Wave 100 has a turret group of 4, giving 2 × 4 + 60 = 68. The shrinking timer at
            // level 2 is 5 × 0.75² = 2.8125. A timer kind not listed keeps the value from an
            // earlier row.
            timer = row.timer.kind switch
            {
                TimerKind.Seconds => row.timer.seconds,
                TimerKind.TurretGroup => 2f * WaveManager.GroupSize(w) + 60f,
                TimerKind.ShrinkingWithLevel => 5f * MathF.Pow(0.75f, level),
                TimerKind.Bombscare => 5f * MathF.Pow(0.995f, level - 1),
                _ => timer,
            };
            // A matching row that doesn't go on ends the search, but only after its own spawn and
            // timer have been counted. Moving this check up would lose that row's share.
            if (!row.goesOn) break;
        }
        // Several rows can add the same letter, so kinds are reduced to distinct letters in sorted
        // order, the same form that Counted produces.
        return new Placed(bombs, asteroids, singles, new string([.. kinds.Distinct().Order()]), corners, cornerKind, cornerSize, lasers, turrets, timer);
    }

    /// <summary>
    /// Bombs and asteroid waves are passed in because they leave no spawner to find; the caller
    /// supplies this wave's share. The rest is read from the spawners now in the scene, so call it
    /// before they are recycled. Corner kind and size come from the first corner stream alone.
    /// </summary>
    private static Placed Counted(TestScene f, int bombs, int asteroidWaves)
    {
        List<Spawner> all = f.Spawners();
        Vec3[] cornerPoints = [f.gm.topLeftCorner, f.gm.topRightCorner, f.gm.bottomRightCorner, f.gm.bottomLeftCorner];
        List<Spawner> lasers = all.Where(s => s.strEnemy == WaveManager.Laser).ToList();
        List<Spawner> turrets = all.Where(s => s.strEnemy == WaveManager.Turret).ToList();
        List<Spawner> corners = all.Where(s => s.numToSpawn > 1 || (s.spawnDelay > 0f && cornerPoints.Contains(s.transform.position))).ToList();
        List<Spawner> singles = all.Except(lasers).Except(turrets).Except(corners).ToList();
        return new Placed(bombs, asteroidWaves, singles.Count, new string([.. singles.Select(s => Letter(s.strEnemy)).Distinct().Order()]),
            corners.Count, corners.Count > 0 ? Letter(corners[0].strEnemy).ToString() : "", corners.Count > 0 ? corners[0].numToSpawn : 0,
            lasers.Count, turrets.Count, f.waves.spawnDelay);
    }

    /// <summary>
    /// Pairs of mode and score multiplier. Where the level follows the multiplier, 1, 250 and 350
    /// stand for levels 1, 3 and 4.
    /// </summary>
    public static TheoryData<GameMode, int> Sweeps => new()
    {
        { GameMode.Classic, 1 }, { GameMode.Classic, 250 }, { GameMode.Ramen, 1 }, { GameMode.Bombscare, 1 }, { GameMode.Bombscare, 350 },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Every_wave_places_what_the_games_table_says(GameMode mode, int multiplier)
    {
        using var f = TestScene.ForWaves(mode);
        f.gm.scoring.scoreMultiplier = multiplier;
        WaveTable table = WaveTables.For(mode)!;
        Assert.Equal(mode, table.mode);
        // A table levelled by volley takes the ship's bullet count plus one and ignores the
        // multiplier. The level is worked out once, as the loop changes neither input.
        int level = table.level == WaveLevel.Volley ? f.ship.fireNumBullets + 1 : multiplier / 100 + 1;
        for (int w = 1; w <= 120; w++)
        {
            // The director's counters keep running through the whole sweep, so their values before
            // the wave are subtracted to get what this wave asked for.
            int bombs = f.waves.bombs, asteroidWaves = f.waves.asteroidWaves;
            f.Wave(w);
            Placed actual = Counted(f, f.waves.bombs - bombs, f.waves.asteroidWaves - asteroidWaves);
            Placed expected = Expected(table, w, level);
            // A random wave need not draw every kind it may: what it drew must be among them.
            Assert.True(actual.singleKinds.All(expected.singleKinds.Contains), $"wave {w}: drew {actual.singleKinds}, may draw {expected.singleKinds}");
            // Kinds and timer are blanked on both sides because record equality is exact: the
            // kinds only have to be a subset, and the timer is compared with a tolerance.
            Placed e = expected with { singleKinds = "", timer = 0f }, a = actual with { singleKinds = "", timer = 0f };
            Assert.True(e == a, $"wave {w}: placed {a}, table says {e}");
            Assert.True(MathF.Abs(expected.timer - actual.timer) < 1e-4f, $"wave {w}: timer {actual.timer}, table says {expected.timer}");
            // Counted takes in every spawner in the scene, so this wave's must be handed back or
            // they would be added to the next wave's count.
            foreach (Spawner s in f.Spawners()) f.waves.Recycle(s);
        }
    }

    [Theory]
    [InlineData(GameMode.Classic, 16, 1, 0.25f)]
    [InlineData(GameMode.Classic, 16, 150, 0.125f)]
    [InlineData(GameMode.Classic, 19, 350, 0.03125f)]
    [InlineData(GameMode.Bombscare, 2, 1, 0.25f)]
    [InlineData(GameMode.Bombscare, 2, 250, 0.140625f)]
    public void Corner_streams_quicken_with_the_level(GameMode mode, int wave, int multiplier, float interval)
    {
        using var f = TestScene.ForWaves(mode);
        f.gm.scoring.scoreMultiplier = multiplier;
        f.Wave(wave);
        List<Spawner> all = f.Spawners();
        // Assert.All passes on an empty list, so this keeps a wave that placed nothing from
        // counting as a success.
        Assert.NotEmpty(all);
        // Classic halves the gap with each level, so level 4 gives 0.25 × 0.5³ = 0.03125.
        // Bombscare takes three quarters, so level 3 gives 0.25 × 0.75² = 0.140625.
        Assert.All(all, s => Assert.Equal(interval, s.spawnDelay, 6));
    }

    [Fact]
    public void A_random_wave_of_level_one_without_flags_is_five_wanderers_released_0_15_s_apart()
    {
        using var f = TestScene.ForWaves();
        f.waves.SpawnRandomWave(1, false, false);
        List<Spawner> all = f.Spawners();
        Assert.Equal(5, all.Count);
        Assert.All(all, s => Assert.Equal(WaveManager.Wanderer, s.strEnemy));
        float expected = 0f;
        foreach (float start in all.Select(s => s.spawnCount).Order())
        {
            // The comparison is exact, so the start times must match a running float sum of 0.15f;
            // multiplying an index by 0.15f can round differently.
            Assert.Equal(expected, start);
            expected += 0.15f;
        }
        // Each at its own point.
        Assert.Equal(5, all.Select(s => s.transform.position).Distinct().Count());
    }

    [Fact]
    public void Random_waves_with_both_flags_draw_each_kind_about_a_third_of_the_time()
    {
        using var f = TestScene.ForWaves();
        // Level 60 gives 5 × 60 = 300 draws, about 100 per kind. The accepted band of 70 to 130 is
        // more than three standard deviations (about 8 each) to either side.
        f.waves.SpawnRandomWave(60, true, true);
        var counts = f.Spawners().GroupBy(s => s.strEnemy).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(300, counts.Values.Sum());
        foreach (string tag in new[] { WaveManager.Wanderer, WaveManager.Follower, WaveManager.Avoider })
        {
            // A kind that was never drawn reads as 0 and fails the range check, rather than
            // throwing on a missing key.
            Assert.InRange(counts.GetValueOrDefault(tag), 70, 130);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_follower_wave_is_an_ambush_ring_around_the_ship_as_often_as_the_curve_says(float chance, bool ring)
    {
        using var f = TestScene.ForWaves();
        // A single key holds the chance at 0 or 1, so the random choice between ring and corners
        // has a certain outcome.
        f.waves.weightedCurve = new KeyCurve((0f, chance));
        f.ship.transform.position = new Vec3(300f, 500f, 0f);
        f.waves.SpawnFollowerWave(2);
        List<Spawner> all = f.Spawners();
        if (ring)
        {
            // The ring is one spawner with 10 × level enemies, 20 in all at level 2, where the
            // corner form uses four spawners.
            Spawner s = Assert.Single(all);
            Assert.True(s.spawnInCircle);
            Assert.Equal(20, s.numToSpawn);
            Assert.Equal(400f * f.gs, s.spawnRadius);
            Assert.Equal(new Vec3(300f, 500f, 0f), s.transform.position);
        }
        else
        {
            Assert.Equal(4, all.Count);
            Assert.All(all, s => Assert.False(s.spawnInCircle));
        }
    }

    [Fact]
    public void The_scene_curve_makes_ambushes_rare_early_and_common_late()
    {
        KeyCurve c = SceneBuilder.AmbushCurve();
        // Each level is read at an eighth of its number and capped at 8, so level 1 reads 0.125
        // and levels 8 and 9 both read 1. Index i holds level i + 1.
        float[] byLevel = Enumerable.Range(1, 9).Select(l => c.Evaluate(Math.Min(l, 8) * 0.125f)).ToArray();
        Assert.Equal(0.10f, byLevel[0], 4);
        for (int i = 1; i < byLevel.Length; i++) Assert.True(byLevel[i] >= byLevel[i - 1]);
        Assert.InRange(byLevel[7], 0.5f, 0.7f);
        Assert.Equal(byLevel[7], byLevel[8]);
    }

    /// <summary>
    /// The cases sit on both sides of each step: 30 and 31, 60 and 61, 90 and 91. Wave 500 shows
    /// that the size stays at 4.
    /// </summary>
    [Theory]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(60, 2)]
    [InlineData(61, 3)]
    [InlineData(90, 3)]
    [InlineData(91, 4)]
    [InlineData(500, 4)]
    public void Laser_and_turret_groups_grow_every_thirty_waves(int wave, int size) => Assert.Equal(size, WaveManager.GroupSize(wave));

    /// <summary>
    /// Lasers, turrets and unknown tags share '?', so callers separate lasers and turrets by tag
    /// before using the letters.
    /// </summary>
    private static char Letter(string tag) => tag switch
    {
        WaveManager.Wanderer => 'W',
        WaveManager.Follower => 'F',
        WaveManager.Avoider => 'A',
        _ => '?',
    };
}
