using System.Numerics;
using Client.App;
using Client.Core;
using Engine;

namespace Client.World;

/// <summary>
/// Makes an entity the client does not control follow the server: a reported move is extrapolated 2 s ahead and
/// walked on the nav mesh (height from the mesh, x and z kept), faster when the entity lags by more than 1 unit; a
/// stop is reached within 0.4 s. Speeds are the server's hundredths of a unit per second.
/// </summary>
public sealed class SyncMoveComp : EntityComp, ICustomComponent<SyncMoveComp>
{
    public enum MoveState { NotMove = 0, NormalMove = 1, AdjustMove = 2 }

    #pragma warning disable IDE1006 // names the scripts use
    public const float syncTime = 2.0f;
    public const float adjustDis = 1.0f;
    public const float adjustTime = 0.4f;
    public const float stopDis = 0.2f;
    #pragma warning restore IDE1006

    public Transform? cacheTransform;
    private MoveState _moveState;

    public SyncMoveComp() => StepIdle = true;

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The walk under way; at rest the entity passes this component's frame step over.</summary>
    public MoveState moveState
    #pragma warning restore IDE1006
    {
        get => _moveState;
        set
        {
            _moveState = value;
            SetStepping(value != MoveState.NotMove);
        }
    }
    /// <summary>Hundredths of a unit per second.</summary>
    public float serverSpeed;
    public Vector3 tempPos;

    public bool IsMoving => moveState != MoveState.NotMove;

    public override void OnAdd()
    {
        cacheTransform = behavior?.Transform;
        moveState = MoveState.NotMove;
    }

    protected override void ResetState()
    {
        cacheTransform = null;
        moveState = MoveState.NotMove;
        serverSpeed = 0;
        tempPos = Vector3.Zero;
    }

    public override void OnUpdate(float deltaTime)
    {
        var b = behavior;
        if (b == null || cacheTransform == null || moveState == MoveState.NotMove) return;
        if (EntityBehaviorManager.Instance is not { IsAIManagerRunning: true } || b.IsPlayingDie || b.isControlable) return;
        var pos = cacheTransform.Position;
        var dir = tempPos - pos;
        dir.Y = 0;
        OnChangeDirection(dir);
        if (behavior != b) return;
        var next = Util.samplePosition(pos + MoveComp.SafeNormalize(dir) * (serverSpeed / 100f) * deltaTime, false);
        cacheTransform.Position = next;
        var d = tempPos - next;
        if (dir.X * d.X + dir.Z * d.Z < 0 || dir.Length() < 0.01f)
        {
            tempPos = cacheTransform.Position;
            moveState = MoveState.NotMove;
        }
    }

    public void Moveto(float posX, float posY, float posZ, float speed, float rotation, float delaytime)
        => Moveto(new Vector3(posX, posY, posZ), speed, rotation, delaytime);

    /// <param name="speed">Hundredths of a unit per second.</param>
    /// <param name="rotation">Heading in degrees about the vertical axis.</param>
    /// <param name="delaytime">Not used.</param>
    public void Moveto(Vector3 pos, float speed, float rotation, float delaytime)
    {
        var b = behavior;
        if (b == null || cacheTransform == null || b.isControlable) return;
        if (b.animComp is { } anim && anim.currentAnim != anim.runAnimation) anim.StopAnimation(anim.currentAnim);
        float r = rotation * MathF.PI / 180f;
        tempPos = pos + new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * (speed / 100f) * syncTime;
        var here = cacheTransform.Position;
        float d = Vector3.Distance(pos, here);
        serverSpeed = d > adjustDis ? Vector3.Distance(tempPos, here) * 0.5f * 100f : speed;
        ChangeState(d >= adjustDis ? MoveState.AdjustMove : MoveState.NormalMove);
    }

    public void StopAt(float posX, float posY, float posZ, float rotation) => StopAt(new Vector3(posX, posY, posZ), rotation);

    /// <summary>
    /// Walks to the stop point within 0.4 s, or ends the move when it is within 0.2. An entity already at rest also
    /// walks there (without a move-start notice), so one that finished its extrapolation does not stay off the
    /// server's stop point.
    /// </summary>
    public void StopAt(Vector3 pos, float rotation)
    {
        if (cacheTransform == null) return;
        tempPos = pos;
        float d = Vector3.Distance(pos, cacheTransform.Position);
        if (d > stopDis)
        {
            serverSpeed = d / adjustTime * 100f;
            if (moveState == MoveState.NotMove) moveState = MoveState.AdjustMove;
        }
        else moveState = MoveState.NotMove;
    }

    public void SetPosition(float posX, float posY, float posZ) => SetPosition(new Vector3(posX, posY, posZ));

    /// <summary>Jumps to the sampled point unless it is within 0.5 horizontally.</summary>
    public void SetPosition(Vector3 pos)
    {
        if (cacheTransform == null) return;
        var p = Util.samplePosition(pos, false);
        var here = cacheTransform.Position;
        float dx = p.X - here.X, dz = p.Z - here.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) > 0.5f) cacheTransform.Position = p;
    }

    public void StopMove() => moveState = MoveState.NotMove;

    public void OnChangeDirection(Vector3 dir) => MoveComp.ChangeDirection(behavior, dir);

    public void SyncRotation(float rotation) { }

    private void ChangeState(MoveState state)
    {
        var b = behavior;
        if (state == MoveState.NotMove)
        {
            bool was = moveState != MoveState.NotMove;
            moveState = MoveState.NotMove;
            if (was) b?.onMoveStateChange?.Invoke(false);
        }
        else if (state is MoveState.NormalMove or MoveState.AdjustMove)
        {
            bool fromRest = moveState == MoveState.NotMove;
            moveState = state;
            if (fromRest) b?.onMoveStateChange?.Invoke(true);
        }
        else moveState = state;
    }
}
