using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.App;
using Client.Lua;
using Client.Core;
using Engine;

namespace Client.World;

/// <summary>
/// The registry of scene entities keyed by the server's proxy id: creates them from the entity pool, loads each
/// body after its creation delay, steps the loaded ones once per frame, removes them after their removal delay and
/// then tells the scripts ("AOIManager.DestroyEntity" or "AOIManager.RecyleEntity" with the proxy and scene ids).
/// Beside the entities it keeps one ground barrier per proxy id and three sets of trigger polygons. Main thread only;
/// scripts may call back into it from the call-outs, and entities they add are first stepped in the next frame.
/// </summary>
public sealed class EntityBehaviorManager : GameSingleton<EntityBehaviorManager>
{
    /// <summary>The Lua function told (proxy id, scene id) when an entity has been destroyed.</summary>
    public string AOIManagerDestroyEntity = "AOIManager.DestroyEntity";
    /// <summary>The Lua function told (proxy id, scene id) when an entity has gone back to the pool.</summary>
    public string AOIManagerRecyleEntity = "AOIManager.RecyleEntity";

    public readonly Dictionary<uint, Barrier> barries = new();
    /// <summary>"Plot" areas.</summary>
    public readonly Dictionary<int, Client.Ui.SafeArea> triggerAreas = new();
    /// <summary>"TaskOption" areas.</summary>
    public readonly Dictionary<int, Client.Ui.SafeArea> taskTriggerAreas = new();
    /// <summary>"SetpDialog" areas.</summary>
    public readonly Dictionary<int, Client.Ui.SafeArea> step_dialog_areas = new();

    public readonly Dictionary<uint, EntityBehavior> entityBehaviorsDict = new();
    /// <summary>The update order; new entities go in at the front.</summary>
    public readonly LinkedList<EntityBehavior> entityBehaviorsQueue = new();
    // The update order as an array, made again only after the list changed: walking the linked list's nodes each
    // frame cost a cache miss per entity.
    private EntityBehavior[] _order = [];
    private int _orderCount;
    private int _queueVersion, _orderVersion = -1;
    private readonly HashSet<EntityBehavior> _removing = new();
    // Entities registered while a walk runs (a pooled object may come back as a new entity mid-walk): not stepped until the next frame.
    private readonly HashSet<EntityBehavior> _addedDuringWalk = new();
    private bool _walking;

    #pragma warning disable IDE1006 // the system's given name
    private bool isAIManagerRunning = true;
    private SceneObject? entityContainer;
    #pragma warning restore IDE1006

    /// <summary>The Lua state the call-outs use (the running host's, unless a test sets one).</summary>
    public static Func<LuaHost?> LuaState { get; set; } = () => LuaManager.Current?.GetLuaState();

    /// <summary>The engine's frame time, which the creation and removal delays count (not the argument of UpdateLogic).</summary>
    public static Func<float> FrameTime { get; set; } = () => Engine.Time.DeltaTime;

    /// <summary>A flag the scripts keep (true at start); setting it logs a warning line, nothing else reads it.</summary>
    public bool IsAIManagerRunning
    {
        get => isAIManagerRunning;
        set
        {
            isAIManagerRunning = value;
            EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, "---------IsAIManagerRunning {0}", value ? "True" : "False"));
        }
    }

    /// <summary>The parent of every entity: "Models", found in the scene or made.</summary>
    public SceneObject EntityContainer
    {
        get
        {
            if (entityContainer.IsAlive()) return entityContainer;
            entityContainer = SceneObject.Find("Models") ?? new SceneObject("Models");
            return entityContainer;
        }
    }

    /// <summary>Entities registered.</summary>
    public int Count => entityBehaviorsQueue.Count;

    /// <summary>Frames stepped so far (a diagnostic count).</summary>
    public int UpdateCount { get; private set; }

    /// <summary>True when no entity is registered.</summary>
    public bool IsClean => entityBehaviorsQueue.Count == 0;

    // ---------------------------------------------------------------- entities

    /// <summary>Creates and registers an entity from the pool: its body template <c>res</c> loads after <c>createDelaySecs</c> at the born position, facing <c>orientation</c> degrees, scaled; <c>onBodyCreated</c> gets its component array once the body has loaded; an entity already under the proxy id is removed first.</summary>
    public EntityBehavior CreateEntity(uint sceneid, string uid, uint proxyId, string res, float bornPosX, float bornPosY, float bornPosZ,
        float orientation, bool initFlipX, float scale, int entityType, float createDelaySecs, float destroyDelaySecs, Action<EntityComp?[]>? onBodyCreated)
    {
        if (entityBehaviorsDict.TryGetValue(proxyId, out var old))
        {
            this.Warning("CreateEntity Already Exist In EntityBehaviorsDict proxyId = {0} res = {1}", proxyId, res);
            // The earlier entity leaves at once, so it can neither take the new one with it nor linger unstepped.
            entityBehaviorsDict.Remove(proxyId);
            Unlink(old);
            ReturnToPool(old, recycle: true);
        }
        var entity = GameObjPool<EntityBehavior>.Get();
        entity.CreateEntityBehavior(sceneid, uid, proxyId, res, new Vector3(bornPosX, bornPosY, bornPosZ), orientation, initFlipX, scale,
            entityType, createDelaySecs, destroyDelaySecs, onBodyCreated);
        AddEntityBehavior(entity);
        return entity;
    }

    /// <summary>The entity registered under the proxy id, or null.</summary>
    public EntityBehavior? GetEntityByProxyId(uint proxyId) => entityBehaviorsDict.GetValueOrDefault(proxyId);

    /// <summary>Registers an entity under its proxy id (an id in use is refused with an error line); it is stepped from the next frame.</summary>
    public void AddEntityBehavior(EntityBehavior entityBehavior)
    {
        if (entityBehavior == null) return;
        if (entityBehaviorsDict.ContainsKey(entityBehavior.proxyId))
        {
            this.Error("AddEntityBehavior proxyId is registered already: {0}", entityBehavior.proxyId);
            return;
        }
        entityBehaviorsDict[entityBehavior.proxyId] = entityBehavior;
        Unlink(entityBehavior);
        entityBehaviorsQueue.AddFirst(entityBehavior.RegistryNode);
        entityBehavior.RegisteredIn = this;
        _queueVersion++;
        if (_walking) _addedDuringWalk.Add(entityBehavior);
    }

    /// <summary>Unregisters the entity of the proxy id without destroying it.</summary>
    public void RemoveEntityBehavior(uint proxyId)
    {
        if (!entityBehaviorsDict.Remove(proxyId, out var entity)) return;
        Unlink(entity);
    }

    private void Unlink(EntityBehavior entity)
    {
        var node = entity.RegistryNode;
        if (node.List == entityBehaviorsQueue)
        {
            entityBehaviorsQueue.Remove(node);
            entity.RegisteredIn = null;
            _queueVersion++;
        }
    }

    private bool IsRegistered(EntityBehavior entity) => entity.RegisteredIn == this;

    /// <summary>One frame: every registered entity, front to back, by its life state.</summary>
    public void UpdateLogic(float fUpdateTime)
    {
        UpdateCount++;
        // A snapshot: call-outs may add and remove entities; added ones wait for the next frame, removed ones are
        // skipped. A walk started from inside a walk takes its own copy.
        var order = _walking ? Snapshot(new EntityBehavior[entityBehaviorsQueue.Count]) : Order();
        int count = _walking ? order.Length : _orderCount;
        float frame = FrameTime();
        bool outer = !_walking;
        _walking = true;
        try
        {
            Walk(order, count, fUpdateTime, frame);
        }
        finally
        {
            if (outer)
            {
                _walking = false;
                _addedDuringWalk.Clear();
            }
        }
    }

    private EntityBehavior[] Order()
    {
        if (_orderVersion == _queueVersion) return _order;
        if (_order.Length < entityBehaviorsQueue.Count) _order = new EntityBehavior[Math.Max(entityBehaviorsQueue.Count, _order.Length * 2)];
        else Array.Clear(_order, entityBehaviorsQueue.Count, _orderCount - Math.Min(_orderCount, entityBehaviorsQueue.Count));
        Snapshot(_order);
        _orderCount = entityBehaviorsQueue.Count;
        _orderVersion = _queueVersion;
        return _order;
    }

    private EntityBehavior[] Snapshot(EntityBehavior[] into)
    {
        int i = 0;
        foreach (var e in entityBehaviorsQueue) into[i++] = e;
        return into;
    }

    private void Walk(EntityBehavior[] order, int count, float fUpdateTime, float frame)
    {
        for (int i = 0; i < count; i++)
        {
            // Entities and their components lie far apart: ask for them a few places ahead.
            if (i + 6 < count) Prefetch.Object(order[i + 6], 4);
            if (i + 3 < count) order[i + 3].PrefetchSteps();
            var entity = order[i];
            if (!IsRegistered(entity) || entity.IsDestroyed || (_addedDuringWalk.Count > 0 && _addedDuringWalk.Contains(entity))) continue;
            var state = entity.eLifeState;
            try
            {
                switch (state)
                {
                    case EEntityLifeState.Create:
                        entity.createDeltaSecs += frame;
                        if (entity.createDeltaSecs >= entity.createDelaySecs)
                        {
                            var e = entity;
                            e.LoadEntityPrefab(ok => OnLoadCompleted(e, ok));
                        }
                        break;
                    case EEntityLifeState.LoadingCompleted:
                        if (entity.LoadSuc) entity.UpdateLogic(fUpdateTime);
                        break;
                    case EEntityLifeState.NeedDestroy:
                        entity.destroyDeltaSecs += frame;
                        if (entity.destroyDeltaSecs >= entity.destroyDelaySecs) DestroyEntity(entity);
                        break;
                    case EEntityLifeState.NeedRecyle:
                        entity.destroyDeltaSecs += frame;
                        if (entity.destroyDeltaSecs >= entity.destroyDelaySecs) RecyleEntity(entity);
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "EntityBehaviorManager:UpdateLogic state = {0}, error = {1}", state, ex.Message));
            }
        }
    }

    private void OnLoadCompleted(EntityBehavior entity, bool result)
    {
        if (!result) this.Warning("entity loading failed entity res = " + entity.res);
        // A removal requested while the body loaded stands: the entity keeps that state.
        if (entity.eLifeState is EEntityLifeState.Loading or EEntityLifeState.Create) entity.eLifeState = EEntityLifeState.LoadingCompleted;
        entity.LoadSuc = result;
        var callback = entity.onBodyCreate;
        entity.onBodyCreate = null;
        callback?.Invoke(entity.ComponentArray());
    }

    /// <summary>Marks the entity of this proxy id for destruction; the registry's update removes it once its delay has run.</summary>
    public void DestroyEntity(uint proxyid) => RequestRemoval(proxyid, EEntityLifeState.NeedDestroy);

    /// <summary>Marks the entity of this proxy id for recycling; the registry's update pools it once its delay has run.</summary>
    public void RecyleEntity(uint proxyid) => RequestRemoval(proxyid, EEntityLifeState.NeedRecyle);

    private void RequestRemoval(uint proxyid, EEntityLifeState state)
    {
        if (!entityBehaviorsDict.TryGetValue(proxyid, out var entity) || entity.eLifeState == state) return;
        entity.eLifeState = state;
        barries.Remove(proxyid);
    }

    /// <summary>Removes at once: tells the scripts, unregisters, and destroys the entity object.</summary>
    public void DestroyEntity(EntityBehavior? entity) => RemoveNow(entity, recycle: false);

    /// <summary>Removes at once: tells the scripts, unregisters, and gives the entity object back to the pool.</summary>
    public void RecyleEntity(EntityBehavior? entity) => RemoveNow(entity, recycle: true);

    private void RemoveNow(EntityBehavior? entity, bool recycle)
    {
        // Only registered entities; a pooled one, or one already being removed (a script asking again from the
        // call-out), is left alone so it is never pooled twice.
        if (entity == null || !entity.IsAlive() || !IsRegistered(entity) || !_removing.Add(entity)) return;
        try
        {
            uint proxyId = entity.proxyId, sceneId = entity.sceneid;
            CallLua(recycle ? AOIManagerRecyleEntity : AOIManagerDestroyEntity, proxyId, sceneId);
            if (entityBehaviorsDict.TryGetValue(proxyId, out var registered) && registered == entity) entityBehaviorsDict.Remove(proxyId);
            Unlink(entity);
            ReturnToPool(entity, recycle);
        }
        finally
        {
            _removing.Remove(entity);
        }
    }

    // Bodies that never loaded go back too (they would otherwise stay in the scene for ever).
    private static void ReturnToPool(EntityBehavior entity, bool recycle)
    {
        if (recycle) GameObjPool<EntityBehavior>.instance.Recyle(entity.SceneObject);
        else GameObjPool<EntityBehavior>.instance.Destroy(entity.SceneObject);
    }

    private static void CallLua(string name, uint proxyId, uint sceneId)
    {
        var lua = LuaState();
        if (lua is not { IsOpen: true }) return;
        using var f = lua.GetFunction(name);
        f?.CallVoid(proxyId, sceneId);
    }

    /// <summary>Runs <paramref name="onFinish"/> once no entity is registered, after the pools are disposed and memory is cleared.</summary>
    public void WaitUntilIsClean(Action? onFinish) => StartRoutine(WaitClean(onFinish));

    private IEnumerator WaitClean(Action? onFinish)
    {
        while (!IsClean) yield return null;
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        Util.ClearMemory();
        onFinish?.Invoke();
    }

    /// <summary>Does nothing: entities stop by their own movement components.</summary>
    public void StopEntitiesMoving() { }

    protected override void OnDestroy()
    {
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- barriers

    /// <summary>A ground barrier under the proxy id, the quadrilateral of its four corners (one per id: a second is refused with an error line).</summary>
    public void CreateBarrier(uint proxyid, Vector3 left, Vector3 right, Vector3 left_end, Vector3 right_end)
    {
        if (barries.ContainsKey(proxyid))
        {
            EngineConsole.LogError("barrier is exist proxyid =" + proxyid);
            return;
        }
        barries[proxyid] = new Barrier(proxyid, left, right, left_end, right_end);
    }

    /// <summary>Removes the barrier of the proxy id.</summary>
    public void DestroyBarrier(uint proxyid) => barries.Remove(proxyid);

    /// <summary>True when the point lies in a barrier.</summary>
    public bool HitBarrier(Vector3 pos)
    {
        foreach (var b in barries.Values) if (b.isInBarrier(pos)) return true;
        return false;
    }

    /// <summary>True when the segment from <c>beginPos</c> to <c>endPos</c> crosses an edge of a barrier (a segment wholly inside crosses none).</summary>
    public bool HitBarrier(Vector3 beginPos, Vector3 endPos)
    {
        foreach (var b in barries.Values) if (b.isInBarrier(beginPos, endPos)) return true;
        return false;
    }

    // ---------------------------------------------------------------- trigger areas

    private static void Create(Dictionary<int, Client.Ui.SafeArea> set, int uid, string vertexes)
    {
        if (!set.ContainsKey(uid)) set[uid] = new Client.Ui.SafeArea(vertexes);
    }

    private static int IsIn(Dictionary<int, Client.Ui.SafeArea> set, Vector3 pos)
    {
        foreach (var kv in set) if (kv.Value.isInSafeArea(pos)) return kv.Key;
        return -1;
    }

    /// <summary>A plot trigger area under the id: the polygon "x*y*z|x*y*z|..." in the ground plane (an id in use keeps its polygon).</summary>
    public void CreateTriggerArea(int uid, string vertexes) => Create(triggerAreas, uid, vertexes);
    /// <summary>A task trigger area under the id: the polygon "x*y*z|x*y*z|..." in the ground plane (an id in use keeps its polygon).</summary>
    public void CreateTaskTriggerArea(int uid, string vertexes) => Create(taskTriggerAreas, uid, vertexes);
    /// <summary>A step-dialogue trigger area under the id: the polygon "x*y*z|x*y*z|..." in the ground plane (an id in use keeps its polygon).</summary>
    public void CreateStepDialogTriggerArea(int uid, string vertexes) => Create(step_dialog_areas, uid, vertexes);
    /// <summary>Removes the plot trigger area of the id.</summary>
    public void DestroyTriggerArea(int uid) => triggerAreas.Remove(uid);
    /// <summary>Removes the task trigger area of the id.</summary>
    public void DestroyTaskTriggerArea(int uid) => taskTriggerAreas.Remove(uid);
    /// <summary>Removes the step-dialogue trigger area of the id.</summary>
    public void DestroyStepDialogTriggerArea(int uid) => step_dialog_areas.Remove(uid);
    /// <summary>Removes every plot trigger area.</summary>
    public void ClearAllTriggrAreas() => triggerAreas.Clear();
    /// <summary>Removes every task trigger area.</summary>
    public void ClearAllTaskTriggerAreas() => taskTriggerAreas.Clear();
    /// <summary>Removes every step-dialogue trigger area.</summary>
    public void ClearAllStepDialogTriggerAreas() => step_dialog_areas.Clear();
    /// <summary>The id of the plot trigger area the point lies in (x and z), or -1.</summary>
    public int IsInTriggerArea(Vector3 pos) => IsIn(triggerAreas, pos);
    /// <summary>The id of the task trigger area the point lies in (x and z), or -1.</summary>
    public int IsInTaskTriggerArea(Vector3 pos) => IsIn(taskTriggerAreas, pos);
    /// <summary>The id of the step-dialogue trigger area the point lies in (x and z), or -1.</summary>
    public int IsInStepDialogTriggerArea(Vector3 pos) => IsIn(step_dialog_areas, pos);
    /// <summary>Plot trigger areas held.</summary>
    public int TriggerAreasCount() => triggerAreas.Count;
    /// <summary>Task trigger areas held.</summary>
    public int TaskTriggerAreasCount() => taskTriggerAreas.Count;
    /// <summary>Step-dialogue trigger areas held.</summary>
    public int StepDialogTriggerAreasCount() => step_dialog_areas.Count;

    /// <summary>Builds the area, then adds it to the set named "Plot", "TaskOption" or "SetpDialog"; another name adds nothing.</summary>
    public void CreateCommonTriggerArea(string dic, int uid, string vertexes)
    {
        var area = new Client.Ui.SafeArea(vertexes);
        var set = dic switch
        {
            "Plot" => triggerAreas,
            "TaskOption" => taskTriggerAreas,
            "SetpDialog" => step_dialog_areas,
            _ => null,
        };
        if (set != null && !set.ContainsKey(uid)) set[uid] = area;
    }
}
