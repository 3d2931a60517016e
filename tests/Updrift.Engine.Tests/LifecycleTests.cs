/*
 * Checks the order in which a scene calls its behaviours' hooks while objects are loaded, switched
 * on and off, moved, destroyed and searched for. A test builds a small tree in a TestScene, and
 * Recorders append entries such as "Root.Create" to the shared t.Events list. Load and Step drive
 * the hooks, and comparing the whole list proves both the order and the absence of other calls.
 * The list keeps growing until a test clears it, so an assert without a Clear before it also sees
 * the entries of the earlier acts.
 */
namespace Updrift.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Loading_creates_and_enables_in_scene_order_and_start_comes_before_the_first_update()
    {
        var t = new TestScene();
        var root = t.Scene.CreateRoot("Root");
        // Fixed entries appear only for recorders that ask for them; the tests that leave
        // RecordFixed off step frames and expect none.
        root.Add(new Recorder(t.Events) { RecordFixed = true });
        root.AddChild("Child").Add(new Recorder(t.Events) { RecordFixed = true });
        t.Add("Second", recordFixed: true);

        t.Load();
        // Create and Enable come as a pair per object, parent before child and the first root's
        // whole subtree before the second root. It is not a pass of creates followed by a pass of
        // enables.
        Assert.Equal(new[] { "Root.Create", "Root.Enable", "Child.Create", "Child.Enable", "Second.Create", "Second.Enable" }, t.Events);

        t.Events.Clear();
        t.Step(1, 0.02f);
        // Within a frame the nesting is the other way round: each phase runs over the whole scene
        // before the next begins, so Second has started before Root gets its first Fixed.
        Assert.Equal(new[]
        {
            "Root.Start", "Child.Start", "Second.Start",
            "Root.Fixed", "Child.Fixed", "Second.Fixed",
            "Root.Update", "Child.Update", "Second.Update",
            "Root.Late", "Child.Late", "Second.Late",
        }, t.Events);
    }

    [Fact]
    public void Deactivating_an_object_disables_it_and_its_children_and_stops_their_frames()
    {
        var t = new TestScene();
        var parent = t.Add("Parent");
        t.Add("Child", parent.Object);
        t.Add("Other");
        t.Load();
        t.Step();
        t.Events.Clear();

        // The hooks run inside SetActive, not at the next frame: the events are compared with no
        // Step between.
        parent.Object.SetActive(false);
        Assert.Equal(new[] { "Parent.Disable", "Child.Disable" }, t.Events);
        Assert.False(parent.IsActiveAndEnabled);

        t.Events.Clear();
        t.Step();
        Assert.Equal(new[] { "Other.Update", "Other.Late" }, t.Events);

        t.Events.Clear();
        parent.Object.SetActive(true);
        // Neither object gets a second Create, because creation happens once and switching back on
        // only enables.
        Assert.Equal(new[] { "Parent.Enable", "Child.Enable" }, t.Events);
    }

    [Fact]
    public void Being_active_in_the_hierarchy_follows_every_change_of_a_flag_or_a_parent()
    {
        var t = new TestScene();
        var a = t.Scene.CreateRoot("A");
        var b = a.AddChild("B");
        var c = b.AddChild("C");
        var d = b.AddChild("D");
        var e = d.AddChild("E");
        var f = t.Scene.CreateRoot("F");
        var all = new[] { a, b, c, d, e, f };
        t.Load();
        // The changes build on each other, so their order matters. For example, "B off" makes D
        // and E inactive, "D under F" makes them active again because F is on, and "F off" turns
        // them off once more.
        var changes = new (string What, Action Change)[]
        {
            ("B off", () => b.SetActive(false)),
            ("D under F", () => d.SetParent(f)),
            ("F off", () => f.SetActive(false)),
            ("D a root", () => d.SetParent(null)),
            ("B on", () => b.SetActive(true)),
            ("A off", () => a.SetActive(false)),
            ("E under C", () => e.SetParent(c)),
            ("C destroyed", () => t.Scene.Destroy(c)),
            ("A on", () => a.SetActive(true)),
            ("D under C, which left the scene", () => d.SetParent(c)),
            ("C off", () => c.SetActive(false)),
        };
        foreach (var (what, change) in changes)
        {
            // Asked before each change too, so that a kept answer could go stale.
            foreach (var o in all) _ = o.ActiveInHierarchy;
            change();
            foreach (var o in all)
            {
                // The expected answer is worked out from scratch by walking up the parents: an
                // object counts as active only if its own flag and that of every ancestor are on.
                // Objects that left the scene stay in the array and are held to the same rule.
                bool expected = true;
                for (var p = o; p != null; p = p.Parent) expected &= p.ActiveSelf;
                Assert.True(expected == o.ActiveInHierarchy, $"after {what}: {o.Name} should be {(expected ? "active" : "inactive")}");
            }
        }
    }

    [Fact]
    public void An_inactive_child_stays_inactive_when_its_parent_is_activated()
    {
        var t = new TestScene();
        var parent = t.Add("Parent");
        var child = t.Add("Child", parent.Object);
        var grandchild = t.Add("Grandchild", child.Object);
        // Both flags go off before Load, so the objects enter the scene without having been
        // created.
        child.Object.SetActive(false);
        parent.Object.SetActive(false);
        t.Load();
        Assert.Empty(t.Events); // nothing active, nothing created

        parent.Object.SetActive(true);
        // Activation goes down the tree but stops at Child, whose own flag is still off.
        // Grandchild's flag is on, yet it stays inactive behind Child.
        Assert.Equal(new[] { "Parent.Create", "Parent.Enable" }, t.Events);
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.False(grandchild.Object.ActiveInHierarchy);

        t.Events.Clear();
        t.Step();
        Assert.Equal(new[] { "Parent.Start", "Parent.Update", "Parent.Late" }, t.Events);

        t.Events.Clear();
        child.Object.SetActive(true);
        // This is the first time either object is active, so the delayed Create runs now, and it
        // reaches Grandchild without anyone touching that object.
        Assert.Equal(new[] { "Child.Create", "Child.Enable", "Grandchild.Create", "Grandchild.Enable" }, t.Events);
    }

    [Fact]
    public void Deactivating_a_child_under_an_inactive_parent_changes_nothing_until_the_parent_returns()
    {
        var t = new TestScene();
        var parent = t.Add("Parent");
        var child = t.Add("Child", parent.Object);
        t.Load();
        parent.Object.SetActive(false);
        child.Object.SetActive(false);
        t.Events.Clear();

        parent.Object.SetActive(true);
        // What counts is Child's flag at the moment the parent returns, not whether Child was
        // running when the parent went off.
        Assert.Equal(new[] { "Parent.Enable" }, t.Events);
        Assert.False(child.IsActiveAndEnabled);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_neither_enabled_nor_run_until_enabled()
    {
        var t = new TestScene();
        var a = t.Add("A");
        a.Enabled = false;
        t.Load();
        t.Step();
        // Create depends on the object being active, not on Enabled; Enable, Start and the frame
        // hooks wait for both.
        Assert.Equal(new[] { "A.Create" }, t.Events);

        t.Events.Clear();
        a.Enabled = true;
        Assert.Equal(new[] { "A.Enable" }, t.Events);
        t.Step();
        // The list was not cleared after enabling, so A.Enable is still its first entry. Start
        // waits for the next frame instead of running inside the setter.
        Assert.Equal(new[] { "A.Enable", "A.Start", "A.Update", "A.Late" }, t.Events);

        t.Events.Clear();
        a.Enabled = false;
        t.Step();
        Assert.Equal(new[] { "A.Disable" }, t.Events);
    }

    [Fact]
    public void Enabled_may_be_set_before_the_behaviour_is_on_an_object()
    {
        var t = new TestScene();
        // The flag is set while the recorder has no object or scene to notify, so it has to be
        // kept and respected when Load reaches the behaviour.
        var r = new Recorder(t.Events) { Enabled = false };
        t.Scene.CreateRoot("A").Add(r);
        t.Load();
        t.Step();
        Assert.Equal(new[] { "A.Create" }, t.Events);
    }

    [Fact]
    public void A_behaviour_added_at_run_time_comes_alive_at_once_and_starts_before_its_first_update()
    {
        var t = new TestScene();
        var host = t.Add("Host");
        t.Load();
        t.Step();
        t.Events.Clear();

        host.Object.Add(new Recorder(t.Events));
        Assert.Equal(new[] { "Host.Create", "Host.Enable" }, t.Events);
        t.Events.Clear();
        t.Step();
        // Both recorders sit on Host and write the same name. The single Start belongs to the new
        // one, while the two Updates and two Lates show both running.
        Assert.Equal(new[] { "Host.Start", "Host.Update", "Host.Update", "Host.Late", "Host.Late" }, t.Events);
    }

    [Fact]
    public void Destroying_disables_then_destroys_once_and_no_call_follows_even_in_the_same_phase()
    {
        var t = new TestScene();
        var killer = t.Add("Killer");
        var victim = t.Add("Victim");
        t.Add("VictimChild", victim.Object);
        t.Load();
        t.Step();
        t.Events.Clear();

        // Destroying twice in one callback checks that the second call does nothing. Victim comes
        // after Killer in the update order, so its own Update was still to come in this phase.
        killer.OnUpdateDo = () => { t.Scene.Destroy(victim.Object); t.Scene.Destroy(victim.Object); };
        t.Step();
        // The whole subtree is disabled before any of it is destroyed, and Victim.Update is
        // missing although the phase had already begun.
        Assert.Equal(new[]
        {
            "Killer.Update", "Victim.Disable", "VictimChild.Disable", "Victim.Destroy", "VictimChild.Destroy",
            "Killer.Late",
        }, t.Events);
        Assert.True(victim.IsDestroyed);
        Assert.Null(victim.Object.Scene);

        t.Events.Clear();
        killer.OnUpdateDo = null;
        // The destroyed object can still be reached through the reference, and toggling its flag
        // must not bring its hooks back.
        victim.Object.SetActive(false);
        victim.Object.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "Killer.Update", "Killer.Late" }, t.Events);
        Assert.Throws<InvalidOperationException>(() => victim.StartRoutine(Enumerable.Empty<int>().GetEnumerator()));
    }

    [Fact]
    public void A_root_moved_under_another_object_runs_once_per_frame()
    {
        var t = new TestScene();
        var parent = t.Add("Parent");
        var moved = t.Add("Moved");
        t.Load();
        t.Step();

        moved.Object.SetParent(parent.Object);
        // The moved object must leave the root list; listed both as a root and as a child, it
        // would be updated twice a frame.
        Assert.Single(t.Scene.Roots);
        t.Events.Clear();
        t.Step();
        Assert.Equal(new[] { "Parent.Update", "Moved.Update", "Parent.Late", "Moved.Late" }, t.Events);
    }

    [Fact]
    public void A_child_taken_out_of_its_parent_becomes_a_root_and_keeps_running()
    {
        var t = new TestScene();
        var parent = t.Add("Parent");
        var child = t.Add("Child", parent.Object);
        t.Load();
        t.Step();

        child.Object.SetParent(null);
        Assert.Equal(2, t.Scene.Roots.Count);
        // Switching the former parent off proves that the link is cut: Child goes on running.
        parent.Object.SetActive(false);
        t.Events.Clear();
        t.Step();
        Assert.Equal(new[] { "Child.Update", "Child.Late" }, t.Events);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        var t = new TestScene();
        var hidden = t.Add("Hidden");
        var moved = t.Add("Moved");
        t.Load();
        hidden.Object.SetActive(false);
        t.Events.Clear();

        moved.Object.SetParent(hidden.Object);
        // Moved's own flag stays on; its hooks follow the change of its effective activity, which
        // the new parent decides.
        Assert.Equal(new[] { "Moved.Disable" }, t.Events);
        moved.Object.SetParent(null);
        Assert.Equal(new[] { "Moved.Disable", "Moved.Enable" }, t.Events);
    }

    [Fact]
    public void A_behaviour_belongs_to_one_object()
    {
        var t = new TestScene();
        var r = t.Add("A");
        Assert.Contains("already on A", Assert.Throws<InvalidOperationException>(() => t.Scene.CreateRoot("B").Add(r)).Message);
    }

    [Fact]
    public void An_object_cannot_be_put_inside_itself()
    {
        var t = new TestScene();
        var a = t.Scene.CreateRoot("A");
        var b = a.AddChild("B");
        // B is already below A, so this would close a loop, and a walk up the parents, as in the
        // hierarchy test above, would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void An_object_built_outside_the_scene_comes_alive_when_attached()
    {
        var t = new TestScene();
        t.Load();
        var loose = new SceneObject("Loose");
        loose.Add(new Recorder(t.Events));
        loose.AddChild("LooseChild").Add(new Recorder(t.Events));
        // The scene is already loaded, but the loose tree does not belong to it yet, so nothing is
        // created before AddRoot.
        Assert.Empty(t.Events);

        t.Scene.AddRoot(loose);
        Assert.Equal(new[] { "Loose.Create", "Loose.Enable", "LooseChild.Create", "LooseChild.Enable" }, t.Events);
    }

    [Fact]
    public void Finding_objects_respects_activity_unless_asked()
    {
        var t = new TestScene();
        var a = t.Add("A");
        a.Object.SetActive(false);
        var b = t.Add("B");
        t.Load();
        Assert.Same(b, t.Scene.FindObjectOfType<Recorder>());
        // A was added first, so with inactive objects included it is the first match; without them
        // the search passes over it to B.
        Assert.Same(a, t.Scene.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Single(t.Scene.FindObjectsOfType<Recorder>());
        Assert.Equal(2, t.Scene.FindObjectsOfType<Recorder>(includeInactive: true).Count);
    }

    [Fact]
    public void Finding_objects_sees_the_objects_that_came_and_went_since_the_last_search()
    {
        var t = new TestScene();
        var a = t.Add("A");
        t.Load();
        // Searching before B is added means that an answer kept from this call would be out of
        // date in the next one.
        Assert.Same(a, t.Scene.FindObjectOfType<Recorder>());
        var b = t.Add("B");
        Assert.Equal(new[] { a, b }, t.Scene.FindObjectsOfType<Recorder>());
        t.Scene.Destroy(a.Object);
        Assert.Same(b, t.Scene.FindObjectOfType<Recorder>());
        var c = t.Add("C", b.Object);
        b.Object.SetActive(false);
        // Only B was switched off, but C lies under it and is hidden too. A search with no match
        // gives null.
        Assert.Null(t.Scene.FindObjectOfType<Recorder>());
        Assert.Equal(new[] { b, c }, t.Scene.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void An_object_activated_frames_after_the_load_starts_before_its_first_update()
    {
        var t = new TestScene();
        t.Add("Early");
        var late = t.Add("Late");
        late.Object.SetActive(false);
        t.Load();
        t.Step(3);
        t.Events.Clear();
        late.Object.SetActive(true);
        t.Step();
        // Late.Start comes even before Early.Update, because pending starts run ahead of the
        // update phase of the whole scene, not just ahead of the object's own update.
        Assert.Equal(new[] { "Late.Create", "Late.Enable", "Late.Start", "Early.Update", "Late.Update", "Early.Late", "Late.Late" }, t.Events);
    }
}
