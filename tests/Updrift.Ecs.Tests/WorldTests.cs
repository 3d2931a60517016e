/*
 * Checks the life of entities and components in an EcsWorld: ids are handed out and reused, pools
 * store the data, and filters must agree with both. An entity lives while it has components;
 * deleting it strips them all, and removing its last one ends it. Misuse, such as touching a dead
 * entity or a destroyed world, throws InvalidOperationException. Each test builds its own world,
 * so no state passes between them.
 */
namespace Updrift.Ecs.Tests;

public class WorldTests
{
    [Fact]
    public void New_entities_get_distinct_ids_and_a_deleted_id_is_reused()
    {
        var w = new EcsWorld();
        int a = w.NewEntity(), b = w.NewEntity(), c = w.NewEntity();
        // The set drops duplicates, so a size of 3 proves that the ids differ.
        Assert.Equal(3, new HashSet<int> { a, b, c }.Count);
        Assert.Equal(3, w.EntitiesCount);

        w.DelEntity(b);
        Assert.False(w.IsEntityAlive(b));
        Assert.Equal(2, w.EntitiesCount);

        int d = w.NewEntity();
        // The freed id is handed out again, so an id kept after its entity's deletion can later
        // name a different entity.
        Assert.Equal(b, d);
        Assert.True(w.IsEntityAlive(d));
    }

    [Fact]
    public void A_reused_id_carries_none_of_the_old_components()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        var marked = w.GetPool<Marked>();
        int e = w.NewEntity();
        health.Add(e, new Health { Value = 7 });
        marked.Add(e);
        w.DelEntity(e);

        int again = w.NewEntity();
        Assert.Equal(e, again);
        Assert.False(health.Contains(again));
        Assert.False(marked.Contains(again));
        // Both filters are first requested here, after the id was reused, so they must not pick up
        // anything left from the deleted entity.
        Assert.Equal(0, w.GetFilter<Health>().Count);
        Assert.Equal(0, w.GetFilter<Marked>().Count);
    }

    [Fact]
    public void Deleting_an_entity_removes_every_component_and_leaves_the_others()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        var speed = w.GetPool<Speed>();
        int a = w.NewEntity(), b = w.NewEntity();
        health.Add(a, new Health { Value = 1 });
        speed.Add(a, new Speed { Value = 2 });
        health.Add(b, new Health { Value = 3 });

        w.DelEntity(a);

        Assert.False(health.Contains(a));
        Assert.False(speed.Contains(a));
        Assert.Equal(1, w.GetFilter<Health>().Count);
        // The other entity's data must still be found under its own id after a's entry has left
        // the same pool.
        Assert.Equal(3, health.Get(b).Value);
        Assert.Equal(1, w.EntitiesCount);
    }

    [Fact]
    public void Data_components_keep_their_value_per_entity()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        int a = w.NewEntity(), b = w.NewEntity();
        health.Add(a, new Health { Value = 10 });
        // Add without a value returns a reference to the new component, so it can be filled in
        // place. Get does the same below: 10 + 5 gives 15.
        health.Add(b).Value = 20;
        health.Get(a).Value += 5;

        Assert.False(health.IsTag);
        Assert.Equal(15, health.Get(a).Value);
        Assert.Equal(20, health.Get(b).Value);
    }

    [Fact]
    public void A_component_added_again_after_removal_starts_from_the_new_value()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        var speed = w.GetPool<Speed>();
        int e = w.NewEntity();
        speed.Add(e);                       // keeps the entity alive across the removal
        health.Add(e, new Health { Value = 9 });
        health.Remove(e);
        // Add without a value must give a default component, so the 9 written earlier may not show
        // through from storage used again.
        Assert.Equal(0, health.Add(e).Value);
    }

    [Fact]
    public void Tags_mark_entities_and_keep_no_data()
    {
        var w = new EcsWorld();
        var tags = w.GetPool<TagWithField>();
        int a = w.NewEntity(), b = w.NewEntity();
        // The type declares a field, but being a tag decides: the 42 passed here and the 43
        // written through the reference are both dropped, and Get reads 0 for each entity.
        tags.Add(a, new TagWithField { Value = 42 });
        tags.Add(b).Value = 43;

        Assert.True(tags.IsTag);
        Assert.True(tags.Contains(a));
        Assert.True(tags.Contains(b));
        Assert.Equal(0, tags.Get(a).Value);
        Assert.Equal(0, tags.Get(b).Value);
        Assert.Equal(2, w.GetFilter<TagWithField>().Count);
    }

    [Fact]
    public void An_entity_left_with_no_component_ceases_to_exist()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        var marked = w.GetPool<Marked>();
        int one = w.NewEntity();
        marked.Add(one);
        int two = w.NewEntity();
        marked.Add(two);
        health.Add(two, new Health { Value = 1 });

        // Marked is the only component of the first entity, so it ends here. The second still has
        // Health and ends only when that goes too.
        marked.Remove(one);
        marked.Remove(two);

        Assert.False(w.IsEntityAlive(one));
        Assert.True(w.IsEntityAlive(two));
        health.Remove(two);
        Assert.False(w.IsEntityAlive(two));
        Assert.Equal(0, w.EntitiesCount);
    }

    [Fact]
    public void Misuse_fails_with_clear_errors()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        int e = w.NewEntity();
        health.Add(e);
        // A second Add is an error rather than an overwrite, so code that may meet an existing
        // component has to check Contains first.
        Assert.Contains("already has Health", Assert.Throws<InvalidOperationException>(() => health.Add(e)).Message);
        Assert.Contains("has no Speed", Assert.Throws<InvalidOperationException>(() => w.GetPool<Speed>().Get(e)).Message);
        // Deleting the entity changes the error for the same call from "already has" to "not
        // alive".
        w.DelEntity(e);
        Assert.Contains("not alive", Assert.Throws<InvalidOperationException>(() => health.Add(e)).Message);
    }

    [Fact]
    public void Growing_past_the_first_capacity_keeps_every_component()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        var marked = w.GetPool<Marked>();
        var ids = new List<int>();
        // Enough entities to force storage to grow while it is being filled. Every third one is
        // tagged (0, 3, ... 297), which gives 100 tags and makes positions in the two pools differ
        // from each other.
        for (int i = 0; i < 300; i++)
        {
            int e = w.NewEntity();
            health.Add(e, new Health { Value = i });
            if (i % 3 == 0) marked.Add(e);
            ids.Add(e);
        }
        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(i, health.Get(ids[i]).Value);
            Assert.Equal(i % 3 == 0, marked.Contains(ids[i]));
        }
        Assert.Equal(300, w.GetFilter<Health>().Count);
        Assert.Equal(100, w.GetFilter<Marked>().Count);
    }

    [Fact]
    public void A_destroyed_world_discards_its_entities_and_refuses_use()
    {
        var w = new EcsWorld();
        var health = w.GetPool<Health>();
        int e = w.NewEntity();
        health.Add(e);
        w.Destroy();

        Assert.False(w.IsAlive);
        // Destroying drops the entities without individual deletes, and the counters can still be
        // read; NewEntity and GetPool are refused.
        Assert.Equal(0, w.EntitiesCount);
        Assert.Throws<InvalidOperationException>(() => w.NewEntity());
        Assert.Throws<InvalidOperationException>(() => w.GetPool<Health>());
        w.Destroy(); // twice is harmless
    }
}
