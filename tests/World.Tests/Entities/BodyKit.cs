using System.Numerics;
using Client.World;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Ui;
using TestCommon;

namespace World.Tests.Entities;

/// <summary>
/// Bodies and effects made in code: "skel" is a skeletal body of the fixture skeleton with a box collider; "plain"
/// a body without a skeleton; "fx/all" one object with a skeleton, a particle system, an animator and a legacy
/// animation, and an inactive child with the same; "fx/skel" a skeletal effect; "fx/turned" an effect rotated and
/// scaled as authored; "missing" nothing. The weapon picture "Weapons/axe" is a 16 × 64 green sprite.
/// </summary>
internal sealed class BodyKit : IEntityBodyLoader
{
    public readonly SkeletonData Data = SkeletonFixture.Data();
    public readonly List<string> Loads = new();
    public readonly List<string> TemplatesReleased = new();
    public int Released;
    public static readonly Color32 Green = new(0, 200, 0, 255);

    public void LoadPrefab(string res, int loadOption, float countDown, Action<SceneObject?> done)
    {
        Loads.Add($"{res} 0x{loadOption:X} {countDown}");
        done(Make(res));
    }

    public SkeletonAnimation Skeleton(string name, SceneObject? parent = null, bool active = true)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = Data;
        sa.animationName = "idle";
        go.SetActive(active);
        return sa;
    }

    private SceneObject? Make(string res)
    {
        switch (res)
        {
            case "missing": return null;
            case "plain": return new SceneObject("plain");
            case "skel":
            {
                var sa = Skeleton("skel");
                sa.SceneObject.AddComponent<global::Engine.Physics.BoxCollider>().Size = new Vector3(1, 3, 1);
                return sa.SceneObject;
            }
            case "fx/skel": return Skeleton("fx").SceneObject;
            case "fx/turned":
            {
                var go = new SceneObject("turned");
                go.Transform.EulerAngles = new Vector3(0, 90, 0);
                go.Transform.LocalScale = new Vector3(2, 2, 2);
                return go;
            }
            case "fx/all":
            {
                var root = AllKinds("fx", null, true);
                AllKinds("off", root, false);
                return root;
            }
            default: return res.EndsWith(".template", StringComparison.Ordinal) ? Skeleton(res).SceneObject : new SceneObject(res);
        }
    }

    private SceneObject AllKinds(string name, SceneObject? parent, bool active)
    {
        var sa = Skeleton(name, parent, false);
        var go = sa.SceneObject;
        go.AddComponent<ParticleSystem>();
        go.AddComponent<Animator>().states = [new AnimationClipInfo { name = "a", length = 1 }];
        var legacy = go.AddComponent<global::Engine.Animation.Animation>();
        legacy.clips = [new AnimationClipInfo { name = "x", length = 1 }, new AnimationClipInfo { name = "main", length = 1 }];
        legacy.defaultClip = "main";
        go.SetActive(active);
        return go;
    }

    public void ReleaseEntity(SceneObject instance)
    {
        Released++;
        EngineObject.DestroyImmediate(instance);
    }

    public Sprite? LoadSprite(string halfPath, int loadOption, float countDown)
    {
        if (halfPath != "Weapons/axe") return null;
        var tex = new Texture2D("axe", 16, 64);
        SkeletonFixture.Fill(tex, 0, 0, 16, 64, Green);
        return new Sprite("axe", tex, new Rect(0, 0, 16, 64));
    }

    public void ReleaseTemplate(string res) => TemplatesReleased.Add(res);
}
