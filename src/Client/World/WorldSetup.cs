using System.Numerics;
using Client.App;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Templates;

namespace Client.World;

/// <summary>Wires the game world into the shell: its components for templates, the nav and pick queries of <see cref="Util"/>, the scene loader's nav rebuild, the scripts' bindings.</summary>
public static class WorldSetup
{
    public static void Install()
    {
        RegisterComponents();
        Util.NavMeshSample = static (p, max) => NavMesh.SamplePosition(p, out var hit, max, NavMesh.AllAreas) ? hit.Position : null;
        Util.ScenePick = static screen => WorldInput.PickTag(screen);
        LoadingSceneManager.UpdateNavMesh = StartNavRebuild;
        if (!ShellLuaBindings.Extra.Contains(WorldLuaBindings.Register)) ShellLuaBindings.Extra.Add(WorldLuaBindings.Register);
    }

    /// <summary>The world's component types that templates and scenes may name.</summary>
    public static void RegisterComponents()
    {
        foreach (var t in new[]
                 {
                     typeof(CameraManager), typeof(CameraShake), typeof(AdjustCamera), typeof(LookAtView), typeof(CameraEffectFollow),
                     typeof(LocalNavMeshLoading), typeof(NavMeshObject), typeof(DisplayBarrier), typeof(Bezier), typeof(RotationModel),
                     typeof(DrawCenterOfMass), typeof(EditorMain), typeof(HUDComponent), typeof(HudFont), typeof(HudAniSetting),
                     typeof(AnimatorControl), typeof(TimelineManager), typeof(BodiesSampleDriver),
                 })
            if (!ComponentRegistry.IsRegistered(t)) ComponentRegistry.Register(t);
        Engine.Animation.TimelineAsset.RegisterClipType<MoveObjPlayableAsset>();
    }

    // The scene loader waits for the rebuild; a scene without the nav component is logged and loads on without one.
    private static Func<bool>? StartNavRebuild()
    {
        var nav = LocalNavMeshLoading.Instance;
        if (nav == null)
        {
            Client.Core.Loger.Error("LoadingSceneManager: the scene has no LocalNavMeshLoading; no nav mesh was built");
            return null;
        }
        var op = nav.UpdateNavMesh(true);
        return op == null ? null : () => op.IsDone;
    }
}

/// <summary>Picks in the world through the main camera, for input handling and the scripts.</summary>
public static class WorldInput
{
    /// <summary>The layer of walkable ground.</summary>
    public const int GroundLayer = EntityBehavior.GroundLayer;

    /// <summary>The ground point under a screen point (pixels, y up), or nil when no ground is hit or there is no main camera.</summary>
    public static Vector3? PickGround(float screenX, float screenY)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return Engine.Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screenX, screenY)), out var hit, 1000f, 1 << GroundLayer) ? hit.Point : null;
    }

    /// <summary>The proxy id of the entity whose body is nearest under a screen point (pixels, y up), or nil.</summary>
    public static uint? PickEntity(float screenX, float screenY)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(new Vector2(screenX, screenY));
        if (!Engine.Physics.Physics.Raycast(ray, out var hit, 1000f, cam.CullingMask & ~(1 << GroundLayer))) return null;
        return hit.Collider?.GetComponentInParent<EntityBehavior>() is { proxyId: not 0 } e ? e.proxyId : null;
    }

    /// <summary>The tag of the nearest collider under a screen point, or null.</summary>
    public static string? PickTag(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return Engine.Physics.Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 1000f, cam.CullingMask) ? hit.Collider!.Tag : null;
    }
}
