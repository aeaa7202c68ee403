/*
 * Checks what collision queries report: which layers they see, how they fill the caller's buffer,
 * and whether they notice colliders that were moved, reshaped, disabled or destroyed. The query
 * tests place colliders through a PhysicsScene, query its world and compare names, counts or hit
 * points. Run gives four kinds of query a common form, so data-driven tests can put them through
 * the same layout from Row. Several tests query before a change as well as after it, so a stale
 * placement would show. The last two tests need no scene and cover layer names and masks.
 */
using Warpline.Engine.Physics;
using static Warpline.Tests.Engine.Physics.PhysicsScene;

namespace Warpline.Tests.Engine.Physics;

public sealed class WorldTests
{
    private const int All = PhysicsLayers.AllLayers;

    /// <summary>
    /// TruncationCases and MaskCases enumerate these values, so a new one gets test rows by itself,
    /// but Run sends it to the OverlapCollider branch until it has a case of its own.
    /// </summary>
    public enum Query
    {
        CircleCast,
        Linecast,
        OverlapCircle,
        OverlapCollider,
    }

    /// <summary>Runs one kind of query around the origin and returns the names it reported and whether it truncated.</summary>
    private static (string names, bool truncated) Run(PhysicsScene s, Query q, int mask, int capacity, Collider2D? probe = null)
    {
        switch (q)
        {
            case Query.CircleCast:
            {
                var hits = new RaycastHit2D[capacity];
                // The circle starts at x = -100 and travels 200, so it sweeps past the whole row
                // from Row, which spans x -55 to 55.
                int n = s.world.CircleCast(new Vec2(-100f, 0f), 2f, Vec2.UnitX, 200f, mask, hits, out bool t);
                return (Names(hits.AsSpan(0, n)), t);
            }
            case Query.Linecast:
            {
                var hits = new RaycastHit2D[capacity];
                int n = s.world.Linecast(new Vec2(-100f, 0f), new Vec2(100f, 0f), mask, hits, out bool t);
                return (Names(hits.AsSpan(0, n)), t);
            }
            case Query.OverlapCircle:
            {
                var found = new Collider2D[capacity];
                // A radius of 60 around the origin covers the whole row, whose outermost circles
                // end at x = -55 and 55.
                int n = s.world.OverlapCircle(Vec2.Zero, 60f, mask, found, out bool t);
                return (Names(found.AsSpan(0, n)), t);
            }
            default:
            {
                // The box spans x -60 to 60 and so touches every circle of the row. It sits on the
                // Default layer, which the mask for all layers includes, so the expected count of
                // 6 also relies on the query leaving out its own collider.
                probe ??= s.Box("probe", Vec2.Zero, new Vec2(120f, 4f), 0f, PhysicsLayers.Default);
                var found = new Collider2D[capacity];
                int n = s.world.OverlapCollider(probe, ContactFilter2D.ForLayers(mask), found, out bool t);
                return (Names(found.AsSpan(0, n)), t);
            }
        }
    }

    /// <summary>Six small circles on the x axis, 20 apart, each on one of the game's layers.</summary>
    private static void Row(PhysicsScene s)
    {
        // The index gives both the name and the place: o0 is at x = -50 and o5 at x = 50.
        // MaskCases spells out which names belong to which layer, so a change of order here must
        // be carried over there.
        int[] layers = [PhysicsLayers.Enemy, PhysicsLayers.EnemyBullet, PhysicsLayers.Enemy, PhysicsLayers.PlayerBullet, PhysicsLayers.Player, PhysicsLayers.Enemy];
        for (int i = 0; i < layers.Length; i++) s.Circle($"o{i}", new Vec2(-50f + i * 20f, 0f), 5f, layers[i]);
    }

    /// <summary>
    /// Row offers 6 colliders. A buffer of exactly 6 is full but lost nothing, so it must not
    /// report truncation, while 4 must. A buffer of 0 returns nothing and still reports that there
    /// was something to find.
    /// </summary>
    public static TheoryData<Query, int, int, bool> TruncationCases()
    {
        var data = new TheoryData<Query, int, int, bool>();
        foreach (Query q in Enum.GetValues<Query>())
        {
            data.Add(q, 6, 6, false);
            data.Add(q, 7, 6, false);
            data.Add(q, 4, 4, true);
            data.Add(q, 0, 0, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TruncationCases))]
    public void A_buffer_too_small_is_filled_and_the_truncation_reported(Query q, int capacity, int expectedCount, bool truncated)
    {
        using var s = new PhysicsScene();
        Row(s);
        (string names, bool t) = Run(s, q, All, capacity);
        // Splitting an empty string gives one empty entry, so zero results need their own branch
        // to count as 0.
        Assert.Equal(expectedCount, names.Length == 0 ? 0 : names.Split(',').Length);
        Assert.Equal(truncated, t);
    }

    /// <summary>
    /// Casts from right to left, against the order in which Row creates the circles. A query that
    /// simply kept the first three it came across in creation order would return o0, o1 and o2 and
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(Query.CircleCast)]
    [InlineData(Query.Linecast)]
    public void A_truncated_cast_keeps_the_nearest_hits(Query q)
    {
        using var s = new PhysicsScene();
        Row(s);
        var hits = new RaycastHit2D[3];
        int n = q == Query.CircleCast
            ? s.world.CircleCast(new Vec2(100f, 0f), 2f, -Vec2.UnitX, 200f, All, hits, out bool t)
            : s.world.Linecast(new Vec2(100f, 0f), new Vec2(-100f, 0f), All, hits, out t);
        Assert.True(t);
        // The hits run from near to far: o5 at x = 50, o4 at 30 and o3 at 10.
        Assert.Equal("o5,o4,o3", Names(hits.AsSpan(0, n)));
    }

    /// <summary>
    /// Expected names are in ordinal order, because the test sorts what it gets before comparing.
    /// The row without layers gives an empty mask, which must match nothing.
    /// </summary>
    public static TheoryData<Query, string[], string> MaskCases()
    {
        var data = new TheoryData<Query, string[], string>();
        foreach (Query q in Enum.GetValues<Query>())
        {
            data.Add(q, ["Enemy", "EnemyBullet"], "o0,o1,o2,o5");
            data.Add(q, ["Enemy"], "o0,o2,o5");
            data.Add(q, ["PlayerBullet"], "o3");
            data.Add(q, ["Player"], "o4");
            data.Add(q, [], "");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Queries_see_only_the_layers_in_their_mask(Query q, string[] layers, string expected)
    {
        using var s = new PhysicsScene();
        Row(s);
        (string names, _) = Run(s, q, PhysicsLayers.Mask(layers), 10);
        string[] sorted = names.Length == 0 ? [] : names.Split(',');
        // Casts report by distance and overlaps through a sorted Names, so sorting here lets one
        // expected string serve all four queries.
        Array.Sort(sorted, StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(",", sorted));
    }

    /// <summary>
    /// The ways to take a collider out of the world. Destroyed is the only one that cannot be
    /// undone, so the test ends early for it.
    /// </summary>
    public enum Switch
    {
        ObjectInactive,
        ColliderDisabled,
        ParentInactive,
        Destroyed,
    }

    /// <summary>
    /// Queries before the switch, after it and once it is undone. The target sits at y = 30, clear
    /// of the circles from Row, which reach only y = 5, so the queries can find no other enemy
    /// there.
    /// </summary>
    [Theory]
    [InlineData(Switch.ObjectInactive)]
    [InlineData(Switch.ColliderDisabled)]
    [InlineData(Switch.ParentInactive)]
    [InlineData(Switch.Destroyed)]
    public void An_inactive_collider_takes_no_part_until_it_is_active_again(Switch how)
    {
        using var s = new PhysicsScene();
        Row(s);
        var parent = s.scene.CreateObject("parent");
        var target = s.Circle("target", new Vec2(0f, 30f), 5f);
        target.gameObject.parent = parent;
        // The probe covers the target's centre but is on the Default layer, so the enemy mask
        // keeps it out of the other three queries.
        var probe = s.Box("probe", new Vec2(0f, 30f), new Vec2(4f, 4f), 0f, PhysicsLayers.Default);
        int enemy = PhysicsLayers.Mask("Enemy");
        var cast = new RaycastHit2D[8];
        var found = new Collider2D[8];

        // Destroying ignores the argument, so Set(true) must not be called in that case.
        void Set(bool on)
        {
            switch (how)
            {
                case Switch.ObjectInactive: target.gameObject.SetActive(on); break;
                case Switch.ColliderDisabled: target.enabledSelf = on; break;
                case Switch.ParentInactive: parent.SetActive(on); break;
                default: s.scene.DestroyImmediate(target.gameObject); break;
            }
        }

        // Asks four kinds of query and requires the same count from each, so a collider that
        // vanished for one but not another fails here. Only counts are compared, which is why two
        // calls can share the found buffer.
        bool Seen()
        {
            int a = s.world.Linecast(new Vec2(-100f, 30f), new Vec2(100f, 30f), enemy, cast, out _);
            int b = s.world.OverlapCircle(new Vec2(0f, 30f), 1f, enemy, found, out _);
            int c = s.world.OverlapCollider(probe, ContactFilter2D.ForLayers(enemy), found, out _);
            // With no direction and no distance the cast does not move, and it must still report
            // the collider it starts in.
            int d = s.world.CircleCast(new Vec2(0f, 30f), 1f, Vec2.Zero, 0f, enemy, cast, out _);
            Assert.Equal(a, b);
            Assert.Equal(a, c);
            Assert.Equal(a, d);
            return a == 1;
        }

        Assert.True(Seen());
        Set(false);
        Assert.False(Seen());
        Assert.False(target.isRegistered);
        if (how == Switch.Destroyed) return;
        Set(true);
        Assert.True(Seen());
    }

    /// <summary>
    /// Each value changes the bar's placement or shape by a different route, and each must bring it
    /// onto the probe line at y = 50.
    /// </summary>
    public enum Move
    {
        Teleport,
        BodyMove,
        Rotate,
        BodyRotate,
        Scale,
        ParentMoves,
        OffsetChanged,
        SizeChanged,
        Mirrored,
    }

    /// <summary>
    /// The bar starts with its top at y = 20, below the probe line, and the first probe must miss
    /// it. After the change the very next query must hit it, with no physics step or explicit sync
    /// in between.
    /// </summary>
    [Theory]
    [InlineData(Move.Teleport)]
    [InlineData(Move.BodyMove)]
    [InlineData(Move.Rotate)]
    [InlineData(Move.BodyRotate)]
    [InlineData(Move.Scale)]
    [InlineData(Move.ParentMoves)]
    [InlineData(Move.OffsetChanged)]
    [InlineData(Move.SizeChanged)]
    [InlineData(Move.Mirrored)]
    public void A_moved_or_turned_body_is_seen_at_its_new_place_by_the_next_query(Move how)
    {
        using var s = new PhysicsScene();
        // A thin upright bar 100 to the right: 4 wide, 40 tall. The probe line runs along y = 50, above the bar.
        var parent = s.scene.CreateObject("parent");
        var bar = s.Box("bar", new Vec2(100f, 0f), new Vec2(4f, 40f));
        bar.gameObject.parent = parent;
        var rb = bar.gameObject.AddBehaviour<Rigidbody2D>();
        // There is room for two hits, so a bar that was also reported at its old place would give
        // a count of 2 instead of going unnoticed.
        var hits = new RaycastHit2D[2];
        int Probe() => s.world.Linecast(new Vec2(0f, 50f), new Vec2(200f, 50f), All, hits, out _);
        Assert.Equal(0, Probe());

        Vec2 expected;
        switch (how)
        {
            case Move.Teleport:
                // The bar is 4 wide, so centred on x = 120 its left face is at 118. The line comes
                // from the left and meets that face first.
                bar.transform.position = new Vec3(120f, 50f, 0f);
                expected = new Vec2(118f, 50f);
                break;
            case Move.BodyMove:
                // Centred on (80, 40) the bar spans y 20 to 60 and its left face is at 78.
                rb.MovePosition(new Vec2(80f, 40f));
                expected = new Vec2(78f, 50f);
                break;
            case Move.Rotate:
                // Lying flat and lifted to y = 50: 40 wide, spans x 80..120.
                bar.transform.SetPositionAndRotation(new Vec3(100f, 50f, 0f), 90f);
                expected = new Vec2(80f, 50f);
                break;
            case Move.BodyRotate:
                // Lifted to (100, 40) and turned 45° clockwise: its long axis crosses y = 50 at x = 110, its upper
                // left face, 2 off the axis, at 110 − 2√2.
                rb.MovePosition(new Vec2(100f, 40f));
                rb.MoveRotation(-45f);
                expected = new Vec2(100f + 10f - 2f * MathF.Sqrt(2f), 50f);
                break;
            case Move.Scale:
                bar.transform.localScale = new Vec3(1f, 3f, 1f); // 120 tall: reaches y = 60
                expected = new Vec2(98f, 50f);
                break;
            case Move.ParentMoves:
                // The parent's shift carries the bar from (100, 0) to (70, 35), so it spans y 15
                // to 55 with its left face at 68.
                parent.transform.position = new Vec3(-30f, 35f, 0f);
                expected = new Vec2(68f, 50f);
                break;
            case Move.OffsetChanged:
                // The offset moves the shape but not the object: its centre is now (110, 40), its
                // left face at 108.
                bar.offset = new Vec2(10f, 40f);
                expected = new Vec2(108f, 50f);
                break;
            case Move.SizeChanged:
                // Growing around the same centre gives y -60 to 60 and a left face at 100 - 5 =
                // 95.
                bar.size = new Vec2(10f, 120f);
                expected = new Vec2(95f, 50f);
                break;
            default:
                // A negative x scale mirrors the offset to the left: centre (90, 40), spanning x 88..92.
                bar.offset = new Vec2(10f, 40f);
                bar.transform.localScale = new Vec3(-1f, 1f, 1f);
                expected = new Vec2(88f, 50f);
                break;
        }
        Assert.Equal(1, Probe());
        Near(expected, hits[0].point);
        // Outside the 45° case the line meets an upright face, so the normal points straight back
        // at the start. In the mirrored case this also checks that a negative scale does not turn
        // the normal inwards.
        if (how != Move.BodyRotate) Near(new Vec2(-1f, 0f), hits[0].normal);
    }

    /// <summary>
    /// Here only the angle changes and the position stays, so a refresh that looked at position
    /// alone would fail. The turn is made once through the body and once through the transform.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_turned_in_place_is_seen_turned(bool throughBody)
    {
        using var s = new PhysicsScene();
        var bar = s.Box("bar", new Vec2(100f, 0f), new Vec2(4f, 40f));
        var rb = bar.gameObject.AddBehaviour<Rigidbody2D>();
        var hits = new RaycastHit2D[2];
        int Probe() => s.world.Linecast(new Vec2(0f, 15f), new Vec2(200f, 15f), PhysicsLayers.AllLayers, hits, out _);
        Assert.Equal(1, Probe());
        Near(new Vec2(98f, 15f), hits[0].point);
        // Lying flat it spans y −2..2 and the line at y = 15 passes over it.
        if (throughBody) rb.MoveRotation(90f);
        else bar.transform.rotation = 90f;
        Assert.Equal(0, Probe());
        if (throughBody) rb.MoveRotation(30f);
        else bar.transform.rotation = 30f;
        Assert.Equal(1, Probe());
        // Turned 30° counter-clockwise, the line meets the bar's left face, whose normal has turned with it.
        Near(new Vec2(-MathF.Cos(MathF.PI / 6f), -MathF.Sin(MathF.PI / 6f)), hits[0].normal);
    }

    /// <summary>
    /// With automatic sync off, a move stays invisible to queries until SyncTransforms is called.
    /// The first query shows that a newly created collider is found without that call.
    /// </summary>
    [Fact]
    public void Without_automatic_sync_queries_see_the_placements_of_the_last_sync()
    {
        using var s = new PhysicsScene();
        s.world.autoSyncTransforms = false;
        var c = s.Circle("c", new Vec2(50f, 0f), 5f);
        var found = new Collider2D[2];
        int At(float x) => s.world.OverlapCircle(new Vec2(x, 0f), 1f, PhysicsLayers.AllLayers, found, out _);
        Assert.Equal(1, At(50f));
        c.transform.position = new Vec3(80f, 0f, 0f);
        Assert.Equal(1, At(50f));
        Assert.Equal(0, At(80f));
        s.world.SyncTransforms();
        Assert.Equal(0, At(50f));
        Assert.Equal(1, At(80f));
    }

    /// <summary>
    /// Mixes short steps with jumps of hundreds of units and ends where it began, so both small
    /// updates and complete relocations of the same collider are covered.
    /// </summary>
    [Fact]
    public void A_body_that_jumps_is_found_at_its_new_place_and_no_longer_at_the_old_one()
    {
        using var s = new PhysicsScene();
        var c = s.Circle("c", new Vec2(10f, 10f), 5f);
        var found = new Collider2D[2];
        int At(Vec2 p) => s.world.OverlapCircle(p, 1f, PhysicsLayers.AllLayers, found, out _);
        Vec2[] path = [new(12f, 10f), new(700f, 1200f), new(701f, 1201f), new(-50f, 600f), new(10f, 10f)];
        Vec2 last = new(10f, 10f);
        foreach (Vec2 p in path)
        {
            c.transform.position = new Vec3(p, 0f);
            Assert.Equal(1, At(p));
            // After a short step the circle can still cover its old centre: moved from x = 10 to
            // 12 with radius 5, it does. Beyond 5 + 1 = 6 units the query circle can no longer
            // reach it, and the limit of 10 leaves a margin.
            if (Vec2.Distance(p, last) > 10f) Assert.Equal(0, At(last));
            last = p;
        }
    }

    /// <summary>
    /// The scale is 0.5 by 2, so the radius becomes 10 * 2 = 20 and the shape stays round. The line
    /// from the origin then meets it at 50 - 20 = 30, and the bounds are 40 wide.
    /// </summary>
    [Fact]
    public void A_scaled_circle_grows_by_its_larger_scale_axis()
    {
        using var s = new PhysicsScene();
        var c = s.Circle("c", new Vec2(50f, 0f), 10f);
        var hits = new RaycastHit2D[1];
        c.transform.localScale = new Vec3(0.5f, 2f, 1f);
        Assert.Equal(1, s.world.Linecast(Vec2.Zero, new Vec2(100f, 0f), All, hits, out _));
        Near(30f, hits[0].distance);
        Near(new RectF(30f, -20f, 40f, 40f).center, c.bounds.center);
        Near(40f, c.bounds.width);
    }

    /// <summary>
    /// The bounds are the upright rectangle around the shape. A box of side 10 turned by 45° has
    /// half a diagonal of 5 * √2 = 7.071 on each side of its centre, so a point at (-50, 2) clamps
    /// to (-7.071, 2), against (-5, 2) when the box is not turned.
    /// </summary>
    [Theory]
    [InlineData("c", 0f, 100f, 0f, 10f, 0f)] // straight above a circle: the top edge of its bounds
    [InlineData("c", 3f, 4f, 3f, 4f, 0f)] // inside the bounds: the point itself
    [InlineData("b", 50f, 50f, 7.071068f, 7.071068f, 45f)] // a turned box's bounds are wider than the box
    [InlineData("b", -50f, 2f, -7.071068f, 2f, 45f)]
    [InlineData("b", -50f, 2f, -5f, 2f, 0f)]
    public void The_nearest_point_of_the_bounds_is_the_query_point_clamped_to_them(string kind, float x, float y, float ex, float ey, float rot)
    {
        using var s = new PhysicsScene();
        Collider2D c = kind == "c" ? s.Circle("c", Vec2.Zero, 10f) : s.Box("b", Vec2.Zero, new Vec2(10f, 10f), rot);
        Near(new Vec2(ex, ey), c.ClosestPointOnBounds(new Vec2(x, y)));
        // Shifting the collider and the query point by the same amount must shift the answer too,
        // which shows that the bounds follow a move.
        c.transform.position = new Vec3(100f, 100f, 0f);
        Near(new Vec2(ex + 100f, ey + 100f), c.ClosestPointOnBounds(new Vec2(x + 100f, y + 100f)));
    }

    [Fact]
    public void Collider_overlaps_filter_by_layer_and_skip_the_querying_collider()
    {
        using var s = new PhysicsScene();
        var rock = s.Polygon("rock", Vec2.Zero, [new(-10f, -10f), new(10f, -10f), new(12f, 8f), new(-10f, 10f)]);
        // This shape begins at x = 11 and the rock's right edge slants out to x = 12, so the two
        // overlap by a narrow strip.
        s.Polygon("other", new Vec2(21f, 0f), [new(-10f, -10f), new(10f, -10f), new(10f, 10f), new(-10f, 10f)]);
        s.Polygon("apart", new Vec2(40f, 0f), [new(-5f, -5f), new(5f, -5f), new(5f, 5f), new(-5f, 5f)]);
        // The circle's lowest point is y = 9 and the rock's sloping top is at about 9.09 above x =
        // 0, so they only just overlap.
        s.Circle("bullet", new Vec2(0f, 14f), 5f, PhysicsLayers.PlayerBullet);
        s.Circle("ship", new Vec2(-15f, 0f), 6f, PhysicsLayers.Player);
        s.world.IgnoreLayerCollision(PhysicsLayers.Enemy, PhysicsLayers.PlayerBullet);
        var found = new Collider2D[10];

        // Without a filter the ignored layer pair makes no difference: the bullet is still
        // reported. The rock itself is not.
        int n = rock.OverlapCollider(ContactFilter2D.NoFilter, found, out _);
        Assert.Equal("bullet,other,ship", Names(found.AsSpan(0, n)));

        // The ignore setting takes effect only through this mask, which lacks PlayerBullet and so
        // drops the bullet.
        var filter = ContactFilter2D.ForLayers(s.world.GetLayerCollisionMask(rock.gameObject.layer));
        n = rock.OverlapCollider(filter, found, out _);
        Assert.Equal("other,ship", Names(found.AsSpan(0, n)));
        // The pair was set as Enemy and PlayerBullet and is read the other way round, because the
        // setting must hold in both directions.
        Assert.True(s.world.GetIgnoreLayerCollision(PhysicsLayers.PlayerBullet, PhysicsLayers.Enemy));

        s.world.IgnoreLayerCollision(PhysicsLayers.Enemy, PhysicsLayers.PlayerBullet, false);
        // The rock is on the Enemy layer too, so the mask would let it through, yet it must not
        // find itself.
        n = rock.OverlapCollider(ContactFilter2D.ForLayers(PhysicsLayers.Mask("Enemy")), found, out _);
        Assert.Equal("other", Names(found.AsSpan(0, n)));
    }

    /// <summary>
    /// Both circles sit at the origin, so a world shared between the scenes would return both
    /// names. For must also give the same world when asked again for the same scene.
    /// </summary>
    [Fact]
    public void Colliders_of_different_scenes_never_meet()
    {
        using var a = new PhysicsScene();
        a.Circle("a", Vec2.Zero, 5f);
        using var b = new PhysicsScene();
        b.Circle("b", Vec2.Zero, 5f);
        var found = new Collider2D[4];
        Assert.NotSame(a.world, b.world);
        Assert.Same(a.world, Physics2D.For(a.scene));
        Assert.Equal("a", Names(found.AsSpan(0, a.world.OverlapCircle(Vec2.Zero, 1f, All, found, out _))));
        Assert.Equal("b", Names(found.AsSpan(0, b.world.OverlapCircle(Vec2.Zero, 1f, All, found, out _))));
    }

    /// <summary>
    /// Names are case-sensitive, so "enemy" is unknown. NameToLayer answers an unknown name with
    /// -1, while Mask throws, because -1 has no bit to set.
    /// </summary>
    [Theory]
    [InlineData("Player", PhysicsLayers.Player)]
    [InlineData("PlayerBullet", PhysicsLayers.PlayerBullet)]
    [InlineData("Enemy", PhysicsLayers.Enemy)]
    [InlineData("EnemyBullet", PhysicsLayers.EnemyBullet)]
    [InlineData("Default", PhysicsLayers.Default)]
    [InlineData("enemy", -1)]
    [InlineData("Nothing", -1)]
    public void Layer_names_map_to_their_indices(string name, int layer)
    {
        Assert.Equal(layer, PhysicsLayers.NameToLayer(name));
        if (layer < 0)
        {
            Assert.Throws<ArgumentException>(() => PhysicsLayers.Mask(name));
            return;
        }
        Assert.Equal(name, PhysicsLayers.LayerToName(layer));
        Assert.Equal(1 << layer, PhysicsLayers.Mask(name));
    }

    [Fact]
    public void Masks_combine_layers_and_ray_tests_skip_only_the_ignore_layer()
    {
        int m = PhysicsLayers.Mask("Enemy", "EnemyBullet");
        Assert.True(PhysicsLayers.Contains(m, PhysicsLayers.Enemy));
        Assert.True(PhysicsLayers.Contains(m, PhysicsLayers.EnemyBullet));
        Assert.False(PhysicsLayers.Contains(m, PhysicsLayers.Player));
        Assert.False(PhysicsLayers.Contains(PhysicsLayers.DefaultRaycastLayers, PhysicsLayers.IgnoreRaycast));
        Assert.True(PhysicsLayers.Contains(PhysicsLayers.DefaultRaycastLayers, PhysicsLayers.Player));
        // In C# the expression 1 << 32 equals 1 << 0, so a bare shift would find layer 32 in a
        // full mask. The index has to be refused as out of range.
        Assert.False(PhysicsLayers.Contains(PhysicsLayers.AllLayers, 32));
    }
}
