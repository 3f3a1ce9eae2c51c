/*
 * Publishes the game world to the Lua scripts: entities and their components, effects, movement,
 * camera, nav mesh, picking and sample scenes. WorldSetup.Install puts Register on the shell's
 * list of extra bindings, and Register then makes one call on the given host per type, passing the
 * type, the name scripts use for it and the members they may reach. Members are listed as strings,
 * under Members or, for state that scripts only read, under ReadOnly. Nothing is stored here; the
 * result lives in the host.
 */
using Client.Lua;
using Client.Ui;
using Client.App;

namespace Client.World;

/// <summary>
/// What the scripts reach of the game world. The component array handed to <c>onBodyCreated</c> arrives as a
/// 1-based table: [1] effect, [2] animation, [3] remote movement, [4] dash, [5] projectile, [6] movement report,
/// [7] local movement; a kind the entity lacks is nil.
/// </summary>
public static class WorldLuaBindings
{
    /// <summary>
    /// Must keep the shape of the delegates in ShellLuaBindings.Extra, which takes it as a method
    /// group. Install checks Contains first, and delegates to the same static method compare equal,
    /// so a second Install does not add it twice. The compiler does not check the member strings
    /// below: renaming a C# member means changing its string here and the scripts that use it, and
    /// odd spellings such as defaultSkineName have to match the C# declaration exactly.
    /// </summary>
    public static void Register(LuaHost host)
    {
        host.ExposeEnum(typeof(EEntityLifeState), "EEntityLifeState");
        host.ExposeEnum(typeof(EEntityCompType), "EEntityCompType");
        host.ExposeEnum(typeof(MoveType), "MoveType");
        // A nested enum goes by its dotted C# name, so scripts depend on the whole text, prefix
        // included; BulletComp.BULLET_TYPE below follows the same form.
        host.ExposeEnum(typeof(SyncMoveComp.MoveState), "SyncMoveComp.MoveState");

        // Plain, task and step-dialog trigger areas each have their own create, destroy,
        // clear-all, inside test and count, so a change to one family usually needs its
        // counterparts in the other two lists.
        host.Expose<EntityBehaviorManager>("EntityBehaviorManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit", "EntityContainer", "IsClean", "Count")
            .Members("Startup", "DestroySelf", "Dispose", "IsAIManagerRunning", "AOIManagerDestroyEntity", "AOIManagerRecyleEntity",
                "CreateEntity", "DestroyEntity", "RecyleEntity", "GetEntityByProxyId", "AddEntityBehavior", "RemoveEntityBehavior",
                "WaitUntilIsClean", "StopEntitiesMoving", "CreateBarrier", "DestroyBarrier", "HitBarrier",
                "CreateTriggerArea", "CreateTaskTriggerArea", "CreateStepDialogTriggerArea", "CreateCommonTriggerArea",
                "DestroyTriggerArea", "DestroyTaskTriggerArea", "DestroyStepDialogTriggerArea",
                "ClearAllTriggrAreas", "ClearAllTaskTriggerAreas", "ClearAllStepDialogTriggerAreas",
                "IsInTriggerArea", "IsInTaskTriggerArea", "IsInStepDialogTriggerArea",
                "TriggerAreasCount", "TaskTriggerAreasCount", "StepDialogTriggerAreasCount"));

        // UpdateSkeletonSkin here is the entity's own weapon swap; skeletal objects that are not
        // entities go through SkeletonSkinUtil.
        host.Expose<EntityBehavior>("EntityBehavior", b => b
            .ReadOnly("Body", "IsPlayingDie", "IsPlayingAttack", "IsPlayRun", "IsOnSpurt", "ModelSize", "HeroType")
            .Members("onBodyCreate", "logicSpeed", "createDelaySecs", "createDeltaSecs", "destroyDelaySecs", "destroyDeltaSecs",
                "uid", "proxyId", "sceneid", "entityType", "isControlable", "isSyncable", "isHero", "resHash", "res", "initRotationY",
                "eLifeState", "LoadSuc", "onMoveStateChange", "onEnterTriggerArea", "onEnterTaskTriggerAres", "onEnterStepDialogAreas",
                "triggerAreaId", "taskTriggerAreaId", "step_dailog_trigger_area_Id", "hudComp", "initFlipX",
                "defaultSkineName", "weaponSlotName", "weaponAttachmentName", "currentSkinName",
                "CreateEntityBehavior", "LoadEntityPrefab", "UnLoadEntityPrefab", "SetLogicSpeed", "GetLogicSpeed",
                "GetEntityPosX", "GetEntityPosY", "GetEntityPosZ", "GetEntityBodyPosX", "GetEntityBodyPosY", "GetEntityBodyPosZ",
                "SetBodyLocalPosition", "GetCurrentHighAboveGround", "GetModelHeight", "SetRotateY", "GetHUDComp", "DestroyHUDComp",
                "UpdateSkeletonBody", "UpdateSkeletonSkin", "DestroySkeleton", "DestroyEntityBehavior", "RecyleEntityBehavior",
                "DestroyEntityComps", "RecyleEntityComps", "Reset", "OnRecyle", "OnRelease", "InitPos"));

        host.Expose<EntityComp>("EntityComp", b => b
            .Members("behavior", "Init", "OnAdd", "OnDestroy", "OnRecyle", "OnUpdate", "OnUpdate100", "OnUpdate500", "OnFixedUpdate", "ReBorn"));
        host.Expose<EffectComp>("EffectComp", b => b
            .Members("Speed", "castEffect", "effectName", "effectObject", "AddEffect", "CastEffect", "ChangeEffectSpeedAlone", "ChangeSpeed",
                "RevertEffect", "RemoveEffect", "SetRoot", "SetPosition", "SetRotate", "SetScale", "SetSkeletonFlipX")
            .ReadOnly("ParentRoot", "MountName", "DissolveName"));
        host.Expose<Effect>("Effect", b => b.Members("instanceMat", "RevertComplited", "SetEffect", "RevertEffect", "OnUpdate", "OnRecycle", "ExceptRenderer"));
        host.ExposeEnum(typeof(EEffectType), "EEffectType");
        host.Expose<AnimInfo>("AnimInfo", b => b.ReadOnly("name", "duration"));
        host.Expose<AnimComp>("AnimComp", b => b
            .Members("idleAnimation", "runAnimation", "dieAnimation", "currentAnim", "currentAnimTime", "loopAnimName", "loopAnimTime",
                "attackAnimSpeed", "OnPlayAnimation", "crossTime", "PlayAnimation", "StopAnimation", "BreakCurrentSkill", "SetAnimation",
                "SetAnimSpeed", "InitAnims", "Reset", "IsAttackOrSkillAnim", "IsBeHitAnim", "HasAnimation", "HasAnimationClip",
                "GetAnimationLength", "GetCurrentAnimInfo", "GetCurrentPassTime")
            .ReadOnly("LogicSpeed", "IsEntityMoving", "isCurrentPlayOver"));
        // Passed as typeof because C# does not allow a static class as a type argument. The three
        // names are constants, hence ReadOnly. UpdateSkeletonSkin returns nothing: a missing
        // sprite, skin or slot is only logged, and an object without a SkeletonAnimation is
        // skipped silently, so a script cannot tell from the call whether the swap happened.
        host.Expose(typeof(SkeletonSkinUtil), "SkeletonSkinUtil", b => b
            .Members("UpdateSkeletonSkin").ReadOnly("defaultSkineName", "weaponSlotName", "weaponAttachmentName"));
        host.ExposeEnum(typeof(BulletComp.BULLET_TYPE), "BulletComp.BULLET_TYPE");
        // Scripts start a flight through the methods and may set timeMax; the positions, times and
        // speeds of the path are only for reading.
        host.Expose<BulletComp>("BulletComp", b => b
            .Members("LineToPos", "LineToPosDuration", "Bezier2ToPosWithKeyPoint", "Bezier2ToPosWithKeyPointDuration", "Gravity", "Bezier_2",
                "timeMax")
            .ReadOnly("isRunning", "bulletType", "startPos", "endPos", "keyPos1", "beginTime", "endTime", "duration",
                "gravityStartXSpeed", "gravityStartYSpeed", "groundYValue", "g", "horizontalG", "xSpeedFlag", "time"));
        host.Expose<AnimatorControl>("AnimatorControl", b => b
            .Members("onReset", "AddEventToClip", "AddEventFuncName", "PlayClip", "SetAnimator", "PausePlayPlot", "RePlayPlot", "LoadController",
                "cameraObject", "mControllerName")
            .ReadOnly("mEndClipName"));
        host.Expose<MoveComp>("MoveComp", b => b
            .Members("Moveto", "Movedir", "StopMove", "SetPosition", "speed", "moveType", "OnChangeDirection")
            .ReadOnly("navMeshPath", "Destionation", "IsMoving"));
        host.Expose<SyncComp>("SyncComp", b => b.Members("SyncMove", "SyncStopMove", "SyncSetRotation"));
        host.Expose<SyncMoveComp>("SyncMoveComp", b => b
            .Members("Moveto", "StopAt", "SetPosition", "StopMove", "OnChangeDirection", "serverSpeed", "moveState")
            .ReadOnly("tempPos", "IsMoving", "syncTime", "adjustDis", "adjustTime", "stopDis"));
        host.Expose<SpurtComp>("SpurtComp", b => b.Members("Spurt", "StopMove").ReadOnly("isOnSpurt"));
        // The HUD's types are registered on the same host by their own class, so additions for the
        // HUD belong there.
        HudLuaBindings.Register(host);

        host.Expose<CameraManager>("CameraManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit")
            .Members("Startup", "DestroySelf", "Dispose", "SetPosByTarget", "AdaptiveCamera", "Reset",
                "Followparent", "SceneCamera", "LookAtTarget", "pivotOffset", "distance", "allowXTilt", "allowYTilt",
                "targetX", "targetY", "PosYOffset", "x", "y", "xVelocity", "yVelocity"));
        host.Expose<CameraShake>("CameraShake", b => b.Members("SetShakeEnable", "Shake", "Shake4Lua", "shakeEnable", "OnEnableShake", "OnDisableShake"));
        // Instance can be null in a scene without this component, a case StartNavRebuild also
        // handles, so scripts need a nil check before calling UpdateNavMesh.
        host.Expose<LocalNavMeshLoading>("LocalNavMeshLoading", b => b.ReadOnly("Instance").Members("UpdateNavMesh", "m_Size"));
        host.Expose<RotationModel>("RotationModel", b => b.Members("target", "speed", "autoSpeed", "auto", "autoAngleAxis",
            "autoAngleAxisLocal", "autoWave", "autoWaveSpeed", "autoWaveOffSet", "curve"));
        host.Expose<Bezier>("Bezier", b => b.Members("Bezier2", "Bezier3", "SetFollowTarget").ReadOnly("IsMoving"));
        host.Expose(typeof(CoordinateTransformation), "CoordinateTransformation", b => b.Members("GetAbsPositionToRoot"));
        // PickGround casts against the ground layer alone, while PickEntity masks that layer out
        // of the camera's culling mask, so ground never hides an entity. Any other collider in
        // front does: only the nearest hit within 1000 units is examined, and a hit without an
        // entity, or with proxyId 0, gives nil. PickTag is not listed; it is reached through
        // Util.ScenePick.
        host.Expose(typeof(WorldInput), "WorldInput", b => b.Members("PickGround", "PickEntity"));
        // Open gives nil after a logged failure. Otherwise the script must keep the sample and
        // call Close, which releases the assets and turns the world's camera back on. An asset
        // whose count rose from 2 to 5 during the build is released 3 times. A second Close does
        // nothing, and AssetUses reads 0 after the first.
        host.Expose<Scene.WorldSample>("WorldSample", b => b.ReadOnly("Root", "IsOpen", "AssetUses").Members("Open", "Close"));
    }
}
