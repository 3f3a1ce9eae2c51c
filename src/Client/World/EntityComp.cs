namespace Client.World;

/// <summary>
/// Base of the seven entity components: a plain pooled object that belongs to one entity between
/// <see cref="Init"/> and <see cref="OnDestroy"/> or <see cref="OnRecyle"/>. The registry steps it through its entity
/// with the logic-scaled frame time. <see cref="OnUpdate100"/> and <see cref="OnUpdate500"/> are never called.
/// Main thread only.
/// </summary>
public abstract class EntityComp
{
    public EntityBehavior? behavior;

    public virtual void Init(EntityBehavior behavior) => this.behavior = behavior;

    public virtual void OnAdd() { }

    public virtual void OnDestroy()
    {
        ResetState();
        behavior = null;
    }

    public virtual void OnRecyle()
    {
        ResetState();
        behavior = null;
    }

    /// <summary>Drops the component's own state; run on destroy and on recycle, while the entity is still set.</summary>
    protected virtual void ResetState() { }

    /// <param name="deltaTime">Seconds, already multiplied by the entity's logic speed.</param>
    public virtual void OnUpdate(float deltaTime) { }

    public virtual void OnUpdate100(float deltaTime) { }

    public virtual void OnUpdate500(float deltaTime) { }

    /// <param name="fixedDeltaTime">The engine's fixed step, not scaled by the logic speed.</param>
    public virtual void OnFixedUpdate(float fixedDeltaTime) { }

    // Set while the component said its frame step has nothing to do: its entity passes it over without reaching it
    // (a few hundred entities would otherwise touch every component of theirs each frame for nothing).
    internal bool StepIdle;

    /// <summary>
    /// Tells the entity whether <see cref="OnUpdate"/> has work now (it has by default). A component whose step would
    /// return at once until something it sees happens says false, and true when that happens.
    /// </summary>
    protected void SetStepping(bool stepping)
    {
        if (StepIdle == !stepping) return;
        StepIdle = !stepping;
        behavior?.StepIdleChanged(this);
    }

    private static readonly Dictionary<Type, (bool Update, bool FixedUpdate)> _steps = new();

    /// <summary>Whether a component type has its own <see cref="OnUpdate"/> and <see cref="OnFixedUpdate"/> (found once per type).</summary>
    internal static (bool Update, bool FixedUpdate) Steps(Type type)
    {
        if (_steps.TryGetValue(type, out var steps)) return steps;
        static bool Own(Type t, string name) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, [typeof(float)])?.DeclaringType != typeof(EntityComp);
        steps = (Own(type, nameof(OnUpdate)), Own(type, nameof(OnFixedUpdate)));
        _steps[type] = steps;
        return steps;
    }

    /// <summary>Stores the entity again; nothing in the framework calls it.</summary>
    public void ReBorn(EntityBehavior behavior) => this.behavior = behavior;

    #pragma warning disable IDE1006 // the system's given name
    public EffectComp? effectComp => behavior?.effectComp;
    public AnimComp? animComp => behavior?.animComp;
    public SyncMoveComp? syncMoveComp => behavior?.syncMoveComp;
    public SpurtComp? spurtComp => behavior?.spurtComp;
    public SyncComp? syncComp => behavior?.syncComp;
    public MoveComp? moveComp => behavior?.moveComp;
    public BulletComp? bulletComp => behavior?.bulletComp;
    #pragma warning restore IDE1006
}
