/*
 * Tests the entity registry: delayed creation and loading, removal by destroying or pooling, calls
 * out to Lua, trigger areas and barriers. Create and the removal requests mostly just set a state;
 * the work happens when Step walks the entities, newest first, so tests step before they look at
 * results. The Lua functions on AOIManager record each finished removal, and LuaCalls returns that
 * record in order. A step is 0.05 s, and the delays are chosen as small multiples of it.
 */
using System.Numerics;
using Client.Core;
using Client.World;
using Engine;

namespace World.Tests.Entities;

public class RegistryTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Answers 0 while no pool instance exists, so a test can ask before anything was recycled.
    /// </summary>
    private int PooledObjects() => GameObjPool<EntityBehavior>.HasInstance ? GameObjPool<EntityBehavior>.instance.pool.Count : 0;

    [Fact]
    public void A_zero_delay_loads_in_the_first_frame_and_the_components_reach_the_script_before_the_next_entity_steps()
    {
        var order = new List<string>();
        // Emptied so that the counts in the strings start from zero: "body 2 1" means that one
        // load had been made when the callback of entity 2 ran.
        _w.Loader.Loads.Clear();
        var a = _w.Create(1, onBody: comps => order.Add("body 1 " + _w.Loader.Loads.Count));
        var b = _w.Create(2, onBody: comps => order.Add("body 2 " + _w.Loader.Loads.Count));
        Assert.Equal(EEntityLifeState.Create, a.eLifeState);
        _w.Step();
        // New entities go in at the front: 2 is stepped first, and its callback runs before 1 starts loading.
        Assert.Equal(new[] { "body 2 1", "body 1 2" }, order);
        Assert.Equal((EEntityLifeState.LoadingCompleted, true), (a.eLifeState, a.LoadSuc));
        Assert.Equal("@Body_Entity@", a.Body!.Name);
        Assert.Same(a.Transform, a.Body.Transform.Parent);
        Assert.Same(_w.Registry.EntityContainer.Transform, a.Transform.Parent);
        Assert.Equal("Models", a.Transform.Parent!.Name);
        // The callback is dropped after its call, so it cannot run again or keep its captures
        // alive.
        Assert.Null(a.onBodyCreate);
        _ = b;
    }

    [Fact]
    public void Delays_count_the_engine_frame_time_not_the_argument_and_the_registry_is_not_clean_while_a_removal_waits()
    {
        // A huge argument would end both delays in the first step if it were counted. With frame
        // time, 0.2 s takes 4 steps and 0.3 s takes 6, hence the checks one step before each end.
        _w.Driver.Argument = 1000f;
        var e = _w.Create(7, createDelay: 0.2f, destroyDelay: 0.3f);
        _w.Step(3);
        Assert.Equal(EEntityLifeState.Create, e.eLifeState);
        _w.Step();
        Assert.Equal(EEntityLifeState.LoadingCompleted, e.eLifeState);
        _w.Registry.DestroyEntity(7u);
        _w.Step(5);
        // The waiting removal keeps the registry from being clean, and the script is told at the
        // end of the delay, not at the request.
        Assert.False(_w.Registry.IsClean);
        Assert.Empty(_w.LuaCalls());
        _w.Step();
        Assert.True(_w.Registry.IsClean);
        Assert.Equal(new[] { "destroy 7 1" }, _w.LuaCalls());
    }

    [Fact]
    public void The_later_removal_request_wins_keeps_the_counted_delay_and_drops_the_barrier_at_once()
    {
        var e = _w.Create(5, destroyDelay: 0.1f);
        _w.Step();
        _w.Registry.CreateBarrier(5, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10));
        // The barrier goes with the request itself, before any step, although the entity still has
        // its 0.1 s to wait.
        _w.Registry.RecyleEntity(5u);
        Assert.Empty(_w.Registry.barries);
        _w.Step();
        Assert.Equal(EEntityLifeState.NeedRecyle, e.eLifeState);
        // Half of the delay has passed. The second request changes the kind of removal but does
        // not restart the count, so one more step completes it; a restarted delay would need two.
        _w.Registry.DestroyEntity(5u);
        _w.Step();
        Assert.Equal(new[] { "destroy 5 1" }, _w.LuaCalls());
        // A destroyed entity has its scene object removed and does not enter the pool, while a
        // recycled one does and is handed out again for a later id.
        Assert.True(e.SceneObject.IsDestroyRequested);
        Assert.Equal(0, PooledObjects());

        var r = _w.Create(6);
        _w.Step();
        _w.Registry.RecyleEntity(6u);
        _w.Step();
        Assert.Equal("recycle 6 1", _w.LuaCalls()[^1]);
        Assert.Equal(1, PooledObjects());
        Assert.Same(r, _w.Create(8));
    }

    [Fact]
    public void A_failing_entity_is_logged_and_the_others_still_step()
    {
        var ok = _w.Create(1);
        // Entity 2 was created last and so steps first; its exception comes before entity 1 has
        // had its turn, which makes the check on entity 1 meaningful.
        _w.Create(2, onBody: _ => throw new InvalidOperationException("boom"));
        _w.Step();
        Assert.True(ok.LoadSuc);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("EntityBehaviorManager:UpdateLogic state = Create, error = boom"));
    }

    [Fact]
    public void Scripts_that_create_and_remove_entities_from_a_call_out_do_not_stop_the_walk()
    {
        var first = _w.Create(1, destroyDelay: 0);
        var middle = _w.Create(2);
        var last = _w.Create(3);
        _w.Step();
        // The walk goes 3, 2, 1. Removing 3 calls the script, which removes 2 at once and creates 4.
        _w.Lua.DoString("""
            function AOIManager.DestroyEntity(id, scene)
              table.insert(AOIManager.calls, "destroy " .. id .. " " .. scene)
              if id == 3 then
                local m = EntityBehaviorManager.Instance
                m:RecyleEntity(m:GetEntityByProxyId(2))
                m:CreateEntity(1, "ent-4", 4, "Body", 0, 0, 0, 0, false, 1, 3, 0, 0, nil)
              end
            end
            """);
        // Both are marked before the step, with entity 2 between them in the walk. Entity 1 must
        // still be reached after the script has changed the collection under way.
        _w.Registry.DestroyEntity(3u);
        _w.Registry.DestroyEntity(1u);
        _w.Step();
        Assert.Equal(new[] { "destroy 3 1", "recycle 2 1", "destroy 1 1" }, _w.LuaCalls());
        var fourth = _w.Registry.GetEntityByProxyId(4)!;
        Assert.Equal(EEntityLifeState.Create, fourth.eLifeState); // first stepped in the next frame
        _w.Step();
        Assert.Equal(EEntityLifeState.LoadingCompleted, fourth.eLifeState);
        // Entities 1, 2 and 3 are gone, which leaves the one created by the script.
        Assert.Equal(1, _w.Registry.Count);
        _ = (first, middle, last);
    }

    [Fact]
    public void A_duplicate_id_replaces_the_earlier_entity_and_the_clean_up_finishes()
    {
        var old = _w.Create(9, destroyDelay: 0.2f);
        _w.Step();
        // Leaves a removal waiting under id 9 while a new entity takes the same id. That removal
        // must not reach the newcomer.
        _w.Registry.DestroyEntity(9u);
        var fresh = _w.Create(9);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("CreateEntity Already Exist In EntityBehaviorsDict proxyId = 9 res = Body"));
        // The earlier entity went back to the pool at once; the pool may hand the same object out again.
        Assert.Equal((EEntityLifeState.Create, 9u), (fresh.eLifeState, fresh.proxyId));
        Assert.Equal(1, _w.Registry.Count);
        // 0.5 s is well past the earlier entity's 0.2 s delay, so a leftover removal would have
        // struck by now.
        _w.Step(10);
        Assert.Same(fresh, _w.Registry.GetEntityByProxyId(9));
        Assert.Equal(EEntityLifeState.LoadingCompleted, fresh.eLifeState);
        _ = old;
        // Replacing an entity does not tell the script; the first call comes from the recycling
        // below.
        Assert.Empty(_w.LuaCalls());
        bool finished = false;
        // Registered while an entity still lives, so the callback has to wait until the recycling
        // has gone through.
        _w.Registry.WaitUntilIsClean(() => finished = true);
        _w.Registry.RecyleEntity(9u);
        _w.Step(3);
        Assert.True(finished);
        Assert.Equal(new[] { "recycle 9 1" }, _w.LuaCalls());
    }

    [Fact]
    public void Bodies_that_never_load_and_late_loads_end_without_a_leak()
    {
        var missing = _w.Create(1, res: "missing-body");
        _w.Step();
        // A failed load still completes the state, with LoadSuc false and no components. That lets
        // the entity be recycled like another instead of staying in Loading.
        Assert.Equal((EEntityLifeState.LoadingCompleted, false), (missing.eLifeState, missing.LoadSuc));
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("EntityBehavior.LoadEntityPrefab load failed res = missing-body"));
        Assert.Empty(missing.EntityCompList);
        _w.Registry.RecyleEntity(1u);
        _w.Step();
        Assert.True(_w.Registry.IsClean);
        Assert.Equal(1, PooledObjects());

        // The body arrives after a removal was asked for while it loaded: released, and the removal still runs.
        _w.Loader.Defer = true;
        var late = _w.Create(2, destroyDelay: 0);
        _w.Step();
        Assert.Equal(EEntityLifeState.Loading, late.eLifeState);
        _w.Registry.DestroyEntity(2u);
        _w.Loader.CompleteAll();
        Assert.Equal(1, _w.Loader.Released);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("EntityBehavior.LoadEntityPrefab Entity Already destroyed res = Body"));
        // The late body must not overwrite the removal state with LoadingCompleted, or the next
        // step would not destroy the entity.
        Assert.Equal(EEntityLifeState.NeedDestroy, late.eLifeState);
        _w.Step();
        Assert.True(_w.Registry.IsClean);
        Assert.Equal("destroy 2 1", _w.LuaCalls()[^1]);
    }

    [Fact]
    public void An_entity_removed_inside_its_own_callback_is_removed_once()
    {
        EntityBehavior? self = null;
        // The lambda reads self when it runs. That works because loading happens in Step, after
        // Create has returned and the variable is set.
        self = _w.Create(3, onBody: _ => _w.Registry.RecyleEntity(self));
        _w.Step(2);
        Assert.True(_w.Registry.IsClean);
        Assert.Equal(new[] { "recycle 3 1" }, _w.LuaCalls());
        // Asking again for a pooled entity does nothing (it is never pooled twice).
        _w.Registry.RecyleEntity(self);
        _w.Registry.DestroyEntity(self);
        Assert.Equal(1, PooledObjects());
        Assert.Single(_w.LuaCalls());

        // A script that removes the entity again from the call-out itself.
        _w.Lua.DoString("""
            function AOIManager.RecyleEntity(id, scene)
              table.insert(AOIManager.calls, "recycle " .. id .. " " .. scene)
              local m = EntityBehaviorManager.Instance
              local e = m:GetEntityByProxyId(id)
              if e ~= nil then m:RecyleEntity(e) end
            end
            """);
        // The script asks for the removal again while it is being told of it. A second record for
        // 4, or endless recursion, would show that the entity was still removable at that point.
        _w.Create(4);
        _w.Step();
        _w.Registry.RecyleEntity(4u);
        _w.Step();
        Assert.Equal(new[] { "recycle 3 1", "recycle 4 1" }, _w.LuaCalls());
        Assert.True(_w.Registry.IsClean);
    }

    /// <summary>
    /// The name must match exactly: "SetpDialog" is the spelling that fills the step dialog set,
    /// and "StepDialog" fills none of the three.
    /// </summary>
    [Theory]
    [InlineData("Plot", 1, 0, 0)]
    [InlineData("TaskOption", 0, 1, 0)]
    [InlineData("SetpDialog", 0, 0, 1)]
    [InlineData("StepDialog", 0, 0, 0)]
    public void Common_trigger_areas_go_to_the_set_named(string set, int plot, int task, int step)
    {
        var square = "0*0*0|10*0*0|10*0*10|0*0*10";
        _w.Registry.CreateCommonTriggerArea(set, 5, square);
        Assert.Equal((plot, task, step), (_w.Registry.TriggerAreasCount(), _w.Registry.TaskTriggerAreasCount(), _w.Registry.StepDialogTriggerAreasCount()));
        // IsInTriggerArea searches the plot set alone, so areas in the task and step dialog sets
        // give -1, the same answer as a point outside.
        int expected = plot == 1 ? 5 : -1;
        Assert.Equal(expected, _w.Registry.IsInTriggerArea(new Vector3(5, 0, 5)));
        Assert.Equal(-1, _w.Registry.IsInTriggerArea(new Vector3(50, 0, 5)));
        // An id already in the set stays as it was.
        _w.Registry.CreateTriggerArea(5, "0*0*0|1*0*0|1*0*1");
        _w.Registry.CreateTriggerArea(6, "20*0*0|30*0*0|30*0*10|20*0*10");
        Assert.Equal(expected, _w.Registry.IsInTriggerArea(new Vector3(5, 0, 5)));
        Assert.Equal(6, _w.Registry.IsInTriggerArea(new Vector3(25, 0, 5)));
        _w.Registry.ClearAllTriggrAreas();
        Assert.Equal(-1, _w.Registry.IsInTriggerArea(new Vector3(25, 0, 5)));
    }

    [Fact]
    public void Barriers_keep_the_first_of_an_id_and_answer_point_and_segment_tests()
    {
        var r = _w.Registry;
        // The corners come as two opposite edges, (0, 0) to (10, 0) and (0, 10) to (10, 10), not
        // in order around the outline as the trigger areas are.
        r.CreateBarrier(1, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10));
        r.CreateBarrier(1, new Vector3(100, 0, 100), new Vector3(110, 0, 100), new Vector3(100, 0, 110), new Vector3(110, 0, 110));
        Assert.Single(_w.Host.Console.Snapshot(), l => l.Text.Contains("barrier is exist proxyid =1"));
        // Height is ignored: Y 99 still hits. The second barrier with id 1 was refused, so its
        // place around (105, 105) is free.
        Assert.True(r.HitBarrier(new Vector3(5, 99, 5)));
        Assert.False(r.HitBarrier(new Vector3(105, 0, 105)));
        // A segment hits when it crosses an edge. One that lies wholly inside does not count,
        // though each of its points would.
        Assert.False(r.HitBarrier(new Vector3(5, 0, 5), new Vector3(6, 0, 6)));
        Assert.True(r.HitBarrier(new Vector3(-5, 0, 5), new Vector3(5, 0, 5)));
        r.DestroyBarrier(1);
        Assert.False(r.HitBarrier(new Vector3(5, 0, 5)));

        r.IsAIManagerRunning = false;
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text == "---------IsAIManagerRunning False");
    }
}
