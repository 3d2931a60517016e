/*
 * Checks how an EcsFilter lists the entities that carry one component type, both at rest and while
 * a foreach runs over it. Outside an iteration a change to a pool shows in the filter at once.
 * During one, the list stays frozen, and adds and removes are applied when the outermost loop
 * ends, even if an exception ends it. Most tests build their world with WithHealth and compare the
 * values read back by Values, whose order is the filter's own order.
 */
namespace Updrift.Ecs.Tests;

public class FilterTests
{
    /// <summary>
    /// The pool and filter are fetched before any entity exists, so the filter is filled by each
    /// Add as it happens. Position i in values, in the returned ids and in the filter therefore
    /// refer to the same entity until something is removed.
    /// </summary>
    private static (EcsWorld World, EcsPool<Health> Pool, EcsFilter<Health> Filter, int[] Entities) WithHealth(params int[] values)
    {
        var w = new EcsWorld();
        var pool = w.GetPool<Health>();
        var filter = w.GetFilter<Health>();
        var ids = new int[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            ids[i] = w.NewEntity();
            pool.Add(ids[i], new Health { Value = values[i] });
        }
        return (w, pool, filter, ids);
    }

    /// <summary>
    /// The foreach yields positions in the filter, not entity ids, so each one goes back through
    /// f.Get. The call is itself an iteration, so the tests use it only after their own loops have
    /// ended.
    /// </summary>
    private static List<int> Values(EcsFilter<Health> f)
    {
        var r = new List<int>();
        foreach (var i in f) r.Add(f.Get(i).Value);
        return r;
    }

    [Fact]
    public void Count_tells_whether_any_entity_carries_the_type()
    {
        var w = new EcsWorld();
        var f = w.GetFilter<Marked>();
        Assert.True(f.IsEmpty);
        int e = w.NewEntity();
        // A tag is added without a value. Count follows the Add and the later DelEntity directly,
        // because no iteration is running.
        w.GetPool<Marked>().Add(e);
        Assert.Equal(1, f.Count);
        Assert.False(f.IsEmpty);
        w.DelEntity(e);
        Assert.Equal(0, f.Count);
    }

    [Fact]
    public void Iteration_yields_the_indices_in_order_and_reads_each_entitys_data()
    {
        var (_, _, f, ids) = WithHealth(5, 6, 7);
        var seen = new List<int>();
        foreach (var i in f) seen.Add(i);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        Assert.Equal(new[] { 5, 6, 7 }, Values(f));
        Assert.Equal(ids[1], f.GetEntity(1));
        // Get returns a reference into the stored component, so this assignment changes the
        // entity's data and not a copy.
        f.Get(2).Value = 70;
        Assert.Equal(new[] { 5, 6, 70 }, Values(f));
    }

    [Fact]
    public void Removing_an_entity_keeps_the_order_of_the_others()
    {
        var (w, pool, f, ids) = WithHealth(1, 2, 3, 4);
        // Filling the gap with the last entry would give 1, 4, 3. The expected 1, 3, 4 requires
        // the later entries to shift down instead.
        pool.Remove(ids[1]);
        Assert.Equal(new[] { 1, 3, 4 }, Values(f));
        w.DelEntity(ids[0]);
        Assert.Equal(new[] { 3, 4 }, Values(f));
    }

    [Fact]
    public void An_index_out_of_range_is_an_error()
    {
        var (_, _, f, _) = WithHealth(1);
        // With one entity only index 0 is valid, so 1 is the first position past the end and -1
        // the last before the start.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.GetEntity(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.GetEntity(-1));
    }

    [Fact]
    public void A_filter_made_after_the_components_were_added_holds_them()
    {
        var w = new EcsWorld();
        var pool = w.GetPool<Health>();
        for (int i = 0; i < 3; i++) pool.Add(w.NewEntity(), new Health { Value = i });
        // The filter is first requested here, after three Adds, so it has to collect the
        // components already in the pool, in the order they were added.
        var f = w.GetFilter<Health>();
        Assert.Equal(3, f.Count);
        Assert.Equal(new[] { 0, 1, 2 }, Values(f));
    }

    [Fact]
    public void The_filter_of_a_type_is_shared()
    {
        var w = new EcsWorld();
        Assert.Same(w.GetFilter<Health>(), w.GetFilter<Health>());
        Assert.Same(w.GetPool<Health>(), w.GetFilter<Health>().Pool);
    }

    [Fact]
    public void Adds_and_removes_made_during_an_iteration_take_effect_when_it_ends()
    {
        var (w, pool, f, ids) = WithHealth(1, 2, 3);
        int steps = 0;
        foreach (var i in f)
        {
            steps++;
            if (i == 0)
            {
                pool.Remove(ids[2]);                               // removed: still listed until the end
                pool.Add(w.NewEntity(), new Health { Value = 4 });  // added: not visited now
            }
            // Checked on every step, including the one that made the changes: one removal and one
            // add are pending, yet the count and the entity at position 2 stay as they were at the
            // start.
            Assert.Equal(3, f.Count);
            Assert.Equal(ids[2], f.GetEntity(2));
        }
        Assert.Equal(3, steps);
        Assert.Equal(new[] { 1, 2, 4 }, Values(f));
    }

    [Fact]
    public void Destroying_every_entity_while_iterating_empties_the_filter_at_the_end()
    {
        var (w, _, f, _) = WithHealth(1, 2, 3);
        // Frozen positions make this loop valid. If the list shrank at once, deleting at index 0
        // would move the others down and a later index would miss its entity or fall out of range.
        foreach (var i in f) w.DelEntity(f.GetEntity(i));
        Assert.Equal(0, f.Count);
        Assert.Equal(0, w.EntitiesCount);
    }

    [Fact]
    public void An_entity_added_and_removed_during_one_iteration_leaves_no_trace()
    {
        var (w, pool, f, _) = WithHealth(1);
        foreach (var _ in f)
        {
            int e = w.NewEntity();
            pool.Add(e, new Health { Value = 9 });
            // Health is the entity's only component, so this removal ends the entity as well. The
            // pending add and removal must cancel out and leave just the value 1.
            pool.Remove(e);
        }
        Assert.Equal(new[] { 1 }, Values(f));
    }

    [Fact]
    public void A_reused_id_removed_and_added_again_during_an_iteration_ends_up_once_at_the_end()
    {
        var (w, pool, f, ids) = WithHealth(1, 2);
        foreach (var i in f)
        {
            // The swap is done once, at the first position. The same id then has both a removal
            // and an add pending, so the filter must drop the old entry and append the new one: 1,
            // 2 becomes 2, 3.
            if (i != 0) continue;
            w.DelEntity(ids[0]);
            int again = w.NewEntity();
            Assert.Equal(ids[0], again);
            pool.Add(again, new Health { Value = 3 });
        }
        Assert.Equal(new[] { 2, 3 }, Values(f));
    }

    [Fact]
    public void Nested_iterations_apply_changes_when_the_outer_one_ends()
    {
        var (w, pool, f, _) = WithHealth(1, 2);
        int inner = 0;
        foreach (var i in f)
        {
            foreach (var j in f)
            {
                inner++;
                // The condition holds on just one of the four inner steps, so exactly one entity
                // is added. The inner loops still make 2 x 2 = 4 steps, because the new entity is
                // not visible to the second inner loop either.
                if (i == 0 && j == 0) pool.Add(w.NewEntity(), new Health { Value = 3 });
            }
            Assert.Equal(2, f.Count); // the inner end is not the end of the iteration
        }
        Assert.Equal(4, inner);
        Assert.Equal(new[] { 1, 2, 3 }, Values(f));
    }

    [Fact]
    public void An_exception_inside_an_iteration_still_applies_the_changes()
    {
        var (w, pool, f, _) = WithHealth(1);
        // A foreach disposes a disposable enumerator even when its body throws, and that gives the
        // filter its chance to apply the pending add and unlock.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in f)
            {
                pool.Add(w.NewEntity(), new Health { Value = 2 });
                throw new InvalidOperationException("boom");
            }
        });
        Assert.Equal(new[] { 1, 2 }, Values(f));
        // And the filter is unlocked: a change now takes effect at once.
        pool.Add(w.NewEntity(), new Health { Value = 3 });
        Assert.Equal(3, f.Count);
    }

    [Fact]
    public void Tag_filters_count_and_iterate_like_data_filters()
    {
        var w = new EcsWorld();
        var pool = w.GetPool<Marked>();
        var f = w.GetFilter<Marked>();
        int a = w.NewEntity(), b = w.NewEntity();
        pool.Add(a);
        pool.Add(b);
        var seen = new List<int>();
        // Entities are read with GetEntity rather than Get, since a tag has no value to tell a
        // from b.
        foreach (var i in f) seen.Add(f.GetEntity(i));
        Assert.Equal(new[] { a, b }, seen);
    }
}
