/*
 * Checks how points are handed out by asking for them on behalf of soldiers whose components are
 * disabled, then comparing the answer with the allocator's list of held slots. A request names the
 * slot the soldier holds, or -1 for none, and the answer is written into fields of the asking
 * component, sometimes frames later. Build wraps the firing or the wandering allocator in a Table
 * so that one test covers both, and Attacking sets up the third table, the attacking positions.
 * Tests about late answers therefore step the world and read the soldier's fields instead of
 * asking again.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.MovementFixture;

namespace Scopefall.Game.Tests.enemies;

/// <summary>
/// The two allocators: one soldier per wandering or firing point, the old slot freed by the next
/// request, attacking positions answered late once the level's first draws are spent, and no
/// request ever holding up a frame.
/// </summary>
public sealed class PositionsTests
{
    /// <summary>Either table seen through one shape, so each slot rule is checked on both.</summary>
    private sealed class Table
    {
        /// <summary>
        /// Clears the soldier's answer field to -1 before asking, so an index left from an earlier
        /// request cannot pass for a new answer.
        /// </summary>
        public required Func<enemy_movement1, int, int> Ask;   // returns the index answered, -1 for none yet
        /// <summary>
        /// This is the allocator's own list, so tests can mark slots by writing to it. True means
        /// held, whatever the names of the lists behind it suggest.
        /// </summary>
        public required List<bool> Taken;
        /// <summary>
        /// Frees a slot without asking for another one. Wandering goes through its release method,
        /// while for firing the flag itself is cleared.
        /// </summary>
        public required Action<int> Release;
    }

    private static (World w, Table table, Transform?[] points) Build(string kind, int count, int seed = 1)
    {
        var w = NewWorld(seed);
        // Points are 3 units apart on X, so a count of 4 gives x = 0, 3, 6 and 9.
        var points = Points(w, "p", Enumerable.Range(0, count).Select(i => new Vector3(i * 3, 0, 0)).ToArray());
        if (kind == "firing")
        {
            var dest = FiringPoints(w, points);
            return (w, new Table
            {
                Ask = (s, held) => { s.recieve_pos_firing = -1; dest.get_random_position_for_firing(s, held); return s.recieve_pos_firing; },
                Taken = dest.pos_free_lock_fired,
                Release = i => dest.pos_free_lock_fired[i] = false,
            }, points);
        }
        var wand = Wandering(w, points);
        return (w, new Table
        {
            Ask = (s, held) => { s.recieve_pos_wand = -1; wand.get_random_position(s, held); return s.recieve_pos_wand; },
            Taken = wand.pos_free_lock_wand,
            Release = wand.release_wand_pos,
        }, points);
    }

    /// <summary>A soldier that only takes the answers: it never starts, so it asks for nothing itself.</summary>
    private static enemy_movement1 Asker(World w, string name = "asker") =>
        w.Create(name).Add(new enemy_movement1 { Enabled = false });

    [Theory]
    [InlineData("firing")]
    [InlineData("wandering")]
    public void A_soldier_moving_on_gets_another_free_point_and_gives_its_own_back(string kind)
    {
        var seen = new HashSet<int>();
        // One draw gives one index, so forty seeds are tried to see each possible answer turn up
        // at least once.
        for (int seed = 1; seed <= 40; seed++)
        {
            var (w, table, _) = Build(kind, 4, seed);
            var soldier = Asker(w);
            table.Taken[2] = true;                       // the soldier's own point
            int got = table.Ask(soldier, 2);
            Assert.NotEqual(2, got);
            Assert.InRange(got, 0, 3);
            Assert.False(table.Taken[2]);
            Assert.True(table.Taken[got]);
            // Taking the new slot and freeing the old one leaves exactly one held, so neither a
            // leaked slot nor a double booking gets through.
            Assert.Equal(1, table.Taken.Count(t => t));
            seen.Add(got);
        }
        // All three other points come up over the seeds and point 2 does not, because the
        // soldier's own point is not offered while others are free.
        Assert.Equal(new[] { 0, 1, 3 }, seen.OrderBy(i => i));
    }

    [Theory]
    [InlineData("firing")]
    [InlineData("wandering")]
    public void A_navigator_is_only_sent_to_points_it_can_walk_to(string kind)
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var w = NewWorld(seed);
            // A wall across the floor at x = 0 leaves two grounds no path joins (a quay and an island).
            var grid = NavGrid.Bake(new[] { (new Vector3(-0.5f, 0, -20), new Vector3(0.5f, 5, 20)) }, new NavBakeSettings
            {
                Min = new Vector2(-20, -20),
                Max = new Vector2(20, 20),
                CellSize = 0.5f,
            });
            w.System<NavigationSystem>().SetGrid(grid);
            // Points 0 and 3 lie on the negative side of the wall, where the soldier stands at x =
            // -12. Points 1 and 2 are free but lie across it.
            var points = Points(w, "p", new Vector3(-10, 0, 0), new Vector3(10, 0, 0), new Vector3(12, 0, 5), new Vector3(-8, 0, -6));
            var soldier = Asker(w);
            soldier.Transform.Position = new Vector3(-12, 0, 3);
            Func<int> ask;
            List<bool> taken;
            if (kind == "firing")
            {
                var dest = FiringPoints(w, points);
                taken = dest.pos_free_lock_fired;
                ask = () => { soldier.recieve_pos_firing = -1; dest.get_random_position_for_firing(soldier, -1); return soldier.recieve_pos_firing; };
            }
            else
            {
                var wand = Wandering(w, points);
                taken = wand.pos_free_lock_wand;
                ask = () => { soldier.recieve_pos_wand = -1; wand.get_random_position(soldier, -1); return soldier.recieve_pos_wand; };
            }
            Assert.Contains(ask(), new[] { 0, 3 });
            // This request also names no held slot, so the first point is not given back and the
            // one soldier ends up holding both reachable points.
            Assert.Contains(ask(), new[] { 0, 3 });
            // Both points on its side are held now; the far side's free points are still not its.
            Assert.Equal(-1, ask());
            // The unanswered request must not have reserved a far point on its way to giving up.
            Assert.False(taken[1] || taken[2]);
        }
    }

    [Theory]
    [InlineData("firing")]
    [InlineData("wandering")]
    public void A_first_request_frees_nothing_and_soldiers_never_share_a_point(string kind)
    {
        var (w, table, _) = Build(kind, 5);
        var got = new List<int>();
        for (int i = 0; i < 5; i++) got.Add(table.Ask(Asker(w, "s" + i), -1));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, got.OrderBy(i => i));
        // Five requests that each name no slot fill five points, so nothing was freed along the
        // way.
        Assert.All(table.Taken, Assert.True);
    }

    [Theory]
    [InlineData("firing")]
    [InlineData("wandering")]
    public void With_only_its_own_point_free_a_soldier_keeps_it_and_the_frame_goes_on(string kind)
    {
        var (w, table, _) = Build(kind, 2);
        var other = Asker(w, "other");
        var soldier = Asker(w);
        // Which of the two points the soldier gets depends on the draw, so its index is kept and
        // the other soldier takes whichever is left.
        int mine = table.Ask(soldier, -1);
        table.Ask(other, -1);

        // Its own slot is the only one it could be given, so the request answers with the same
        // index and the slot stays held.
        Assert.Equal(mine, table.Ask(soldier, mine));
        Assert.True(table.Taken[mine]);
        // The frame has to finish. A request that kept drawing until it found a different point
        // would never return here.
        w.Step(Dt);
    }

    [Theory]
    [InlineData("firing")]
    [InlineData("wandering")]
    public void A_soldier_with_no_point_when_all_are_held_gets_the_first_one_freed(string kind)
    {
        var (w, table, points) = Build(kind, 2);
        table.Ask(Asker(w, "a"), -1);
        int bHeld = table.Ask(Asker(w, "b"), -1);
        var late = Asker(w, "late");

        Assert.Equal(-1, table.Ask(late, -1));
        w.Run(3, Dt);
        // The field is read directly, because Ask would reset it and place a second request while
        // the first is still waiting.
        Assert.Equal(-1, kind == "firing" ? late.recieve_pos_firing : late.recieve_pos_wand);

        table.Release(bHeld);
        // The waiting request is served in the first frame after the release, and the slot is
        // marked as held again at the same time.
        w.Step(Dt);
        Assert.Equal(bHeld, kind == "firing" ? late.recieve_pos_firing : late.recieve_pos_wand);
        // An answer carries the transform as well as the index, and the two must describe the same
        // point.
        Assert.Same(points[bHeld], kind == "firing" ? late.target_transform_for_firing : late.target_transform);
        Assert.True(table.Taken[bHeld]);
    }

    [Theory]
    [InlineData("firing")]
    [InlineData("wandering")]
    public void A_hole_in_the_scene_list_is_never_handed_out(string kind)
    {
        var (w, table, points) = Build(kind, 3);
        // The hole is made after Build, so the test depends on the allocator reading this same
        // array when it draws and not a copy taken earlier.
        points[1] = null;
        for (int i = 0; i < 2; i++) Assert.NotEqual(1, table.Ask(Asker(w, "s" + i), -1));
        // Two soldiers have used up points 0 and 2, so the third is left without an answer and is
        // not given the empty entry.
        Assert.Equal(-1, table.Ask(Asker(w, "third"), -1));
    }

    [Fact]
    public void Flags_exist_before_any_frame_so_a_request_made_while_the_level_is_built_is_answered()
    {
        var w = NewWorld();
        var dest = FiringPoints(w, Points(w, "f", new Vector3(1, 0, 0), new Vector3(2, 0, 0)));
        var soldier = Asker(w);
        // No frame has been stepped yet, so the flag list must already exist when the allocator
        // has been set up.
        dest.get_random_position_for_firing(soldier, -1);
        Assert.InRange(soldier.recieve_pos_firing, 0, 1);
        Assert.Equal(2, dest.pos_free_lock_fired.Count);
    }

    [Theory]
    [InlineData("firing", 5)]
    [InlineData("firing", -2)]
    [InlineData("wandering", 7)]
    public void A_slot_that_does_not_exist_is_treated_as_none_with_one_line(string kind, int bogus)
    {
        var (w, table, _) = Build(kind, 2);
        table.Ask(Asker(w, "a"), bogus);
        // Both requests are treated as first requests and fill the two slots. The bad index is
        // reported once in total, not once per request.
        table.Ask(Asker(w, "b"), bogus);
        Assert.All(table.Taken, Assert.True);
        Assert.Single(w.Log.Lines, l => l.Text.Contains("does not exist"));
    }

    // ---- attacking positions ----

    private static (World w, position_distributor dist) Attacking(int points)
    {
        var w = NewWorld();
        // The firing points are in place before the distributor, whose attacking table holds
        // copies of them.
        FiringPoints(w, Points(w, "f", Enumerable.Range(0, points).Select(i => new Vector3(i, 0, 5)).ToArray()));
        var dist = Wandering(w, Points(w, "wand", new Vector3(0, 0, 0)));
        return (w, dist);
    }

    /// <summary>
    /// Disabled like Asker, so the only requests in the world are those the test makes.
    /// </summary>
    private static enemy_attacking_1 Attacker(World w, string name) =>
        w.Create(name).Add(new enemy_attacking_1 { Enabled = false });

    [Fact]
    public void Attacking_positions_copy_the_firing_points()
    {
        var (_, dist) = Attacking(3);
        Assert.Equal(3, dist.attacking_positions.Count);
        // In this list false means free, so a new level starts with nothing held.
        Assert.Equal(new[] { false, false, false }, dist.attacking_free_poses);
    }

    [Fact]
    public void The_fifth_attacking_request_of_a_level_is_answered_no_earlier_than_the_next_frame()
    {
        var (w, dist) = Attacking(40);
        var early = Enumerable.Range(0, 4).Select(i => Attacker(w, "a" + i)).ToList();
        foreach (var a in early)
        {
            // The first four requests are tried within the call itself. A draw that hits a held
            // position is not answered at once, which is why 40 positions and a suitable seed
            // matter here.
            dist.get_random_attacking_pos_2(a, -1);
            Assert.NotNull(a.target_transform);     // this seed draws four different positions
        }
        Assert.Equal(4, dist.counter);

        var fifth = Attacker(w, "fifth");
        dist.get_random_attacking_pos_2(fifth, -1);
        // The fourth request used up the immediate draws, so this one leaves the target empty
        // until the world steps, even though 36 positions are free.
        Assert.Null(fifth.target_transform);
        w.Step(Dt);
        Assert.NotNull(fifth.target_transform);
        Assert.Equal(5, dist.attacking_free_poses.Count(t => t));
        Assert.Equal(5, early.Append(fifth).Select(a => a.target_transform).Distinct().Count());
    }

    [Fact]
    public void A_late_attacking_request_when_every_position_is_held_waits_without_stalling_and_frees_the_old_one()
    {
        var (w, dist) = Attacking(2);
        var a = Attacker(w, "a");
        var b = Attacker(w, "b");
        dist.get_random_attacking_pos_2(a, -1);
        dist.get_random_attacking_pos_2(b, -1);
        // With only two positions the second draw can hit the held one and be answered later, so a
        // few frames pass before the slots are read.
        w.Run(5, Dt);
        int aSlot = dist.attacking_positions.IndexOf(a.target_transform);
        int bSlot = dist.attacking_positions.IndexOf(b.target_transform);
        Assert.NotEqual(aSlot, bSlot);

        // Setting the counter to its limit sends the next request straight down the late path
        // without having to spend real draws first.
        dist.counter = position_distributor.ImmediateAttackDraws;     // the level's quick draws are spent
        dist.get_random_attacking_pos_2(a, aSlot);
        w.Run(30, Dt);
        Assert.Same(dist.attacking_positions[aSlot], a.target_transform); // still waiting, nothing moved
        // While the request waits, a still owns its old slot. Freeing it when the request was made
        // would let another soldier take the place where a is still standing.
        Assert.True(dist.attacking_free_poses[aSlot] && dist.attacking_free_poses[bSlot]);

        dist.release_attacking_pos(bSlot);
        w.Run(60, Dt);
        Assert.Same(dist.attacking_positions[bSlot], a.target_transform);
        // The exchange is made when the answer comes: the old slot is freed in the same stretch in
        // which the released one is taken again.
        Assert.False(dist.attacking_free_poses[aSlot]);
        Assert.True(dist.attacking_free_poses[bSlot]);
    }

    /// <summary>
    /// Index 3 is the first one past the three attacking slots, and -1 and 99 lie outside on either
    /// side. The wandering table has one slot, so all three are out of range there too.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void Releasing_a_slot_out_of_range_changes_nothing(int no)
    {
        var (_, dist) = Attacking(3);
        // Every flag starts as held, because a release that went to the wrong slot would then show
        // up as a false.
        for (int i = 0; i < 3; i++) dist.attacking_free_poses[i] = true;
        dist.pos_free_lock_wand[0] = true;
        dist.release_attacking_pos(no);
        dist.release_wand_pos(no);
        Assert.All(dist.attacking_free_poses, Assert.True);
        Assert.True(dist.pos_free_lock_wand[0]);
    }

    [Fact]
    public void Each_release_frees_its_own_table()
    {
        var (_, dist) = Attacking(2);
        dist.attacking_free_poses[0] = true;
        dist.pos_free_lock_wand[0] = true;
        // Index 0 is held in both tables, so a release that reached the wrong one would clear a
        // flag that is checked next.
        dist.release_wand_pos(0);
        Assert.False(dist.pos_free_lock_wand[0]);
        Assert.True(dist.attacking_free_poses[0]);
        dist.release_attacking_pos(0);
        Assert.False(dist.attacking_free_poses[0]);
    }

    [Fact]
    public void A_patrol_point_is_drawn_from_every_wandering_point_and_taken_by_nobody()
    {
        var w = NewWorld();
        var points = Points(w, "w", new Vector3(0, 0, 0), new Vector3(5, 0, 0));
        var dist = Wandering(w, points);
        // Both points are held, yet the walker must still get one, since patrol draws do not look
        // at the flags.
        dist.pos_free_lock_wand[0] = dist.pos_free_lock_wand[1] = true;
        var walker = w.Create("walker").Add(new enemy_movement2 { Enabled = false });

        dist.get_random_pos_2(walker, 1);
        Assert.Contains(walker.target_transform, points);
        Assert.True(walker.is_normal_moving);
        // Slot 1, named as the old one, is freed, and the point drawn is not marked. Had the draw
        // marked its point, a draw of 1 would leave both flags true.
        Assert.Equal(new[] { true, false }, dist.pos_free_lock_wand);
    }
}
