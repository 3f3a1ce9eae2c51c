using System.Globalization;
using System.Numerics;
using Client.Lua;
using Engine;
using Engine.Templates;
using Client.Core;

namespace Client.App;

public static partial class Util
{
    // ---------------------------------------------------------------- component access

    /// <summary>The T of the object, or of its child at the "/" path; null when a step is missing.</summary>
    public static T? Get<T>(SceneObject? go, string? subnode) where T : class => SceneLookup.Get<T>(go, subnode);

    public static T? Get<T>(Transform? t, string? subnode) where T : class => SceneLookup.Get<T>(t, subnode);

    public static T? Get<T>(Component c, string? subnode) where T : class => SceneLookup.Get<T>(c, subnode);

    /// <summary>Destroys every T already on the object at once, then adds one and returns it.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new() => SceneLookup.Add<T>(go);

    public static T? Add<T>(Transform? t) where T : Component, new() => SceneLookup.Add<T>(t);

    /// <summary>Script form of Get: the component kind by its registered name (types outside the registry are refused).</summary>
    public static Component? GetComponentByName(SceneObject? go, string? subnode, string typeName)
    {
        if (go == null) return null;
        var type = ComponentType(typeName);
        var target = string.IsNullOrEmpty(subnode) ? go : go.Transform.Find(subnode)?.SceneObject;
        return target?.GetComponent(type);
    }

    /// <summary>Script form of Add.</summary>
    public static Component? AddComponentByName(SceneObject? go, string typeName)
    {
        if (go == null) return null;
        var type = ComponentType(typeName);
        for (int i = go.ComponentCount - 1; i >= 0; i--)
        {
            var c = go.GetComponentAt(i);
            if (type.IsInstanceOfType(c)) EngineObject.DestroyImmediate(c);
        }
        return go.AddComponent(type);
    }

    static Type ComponentType(string typeName)
    {
        if (typeName != null && ComponentRegistry.TryGetType(typeName, out var t)) return t;
        throw new LuaArgumentException("unknown component kind '" + typeName + "'");
    }

    public static SceneObject? Find(SceneObject? go, string name) => go?.Transform.Find(name)?.SceneObject;

    /// <summary>Destroys every child, last to first.</summary>
    public static void ClearChild(Transform? t)
    {
        if (t == null) return;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    public static void SetLayerRecursively(SceneObject go, int layer)
    {
        go.Layer = layer;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetLayerRecursively(go.Transform.GetChild(i).SceneObject, layer);
    }

    public static void SetTagRecursively(SceneObject go, string tag)
    {
        go.Tag = tag;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetTagRecursively(go.Transform.GetChild(i).SceneObject, tag);
    }

    // ---------------------------------------------------------------- transforms and colours

    public static void SetLocalPos(SceneObject go, float x, float y, float z) => go.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalRot(SceneObject go, float x, float y, float z) => go.Transform.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalRotation(SceneObject go, float x, float y, float z) => go.Transform.LocalRotation = Transform.FromEuler(new Vector3(x, y, z));
    public static void SetLocalScale(SceneObject go, float x, float y, float z) => go.Transform.LocalScale = new Vector3(x, y, z);
    public static void SetPos(SceneObject go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);

    /// <summary>Eight hex digits RRGGBBAA without "#"; anything else is an error.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex == null || hex.Length < 8) throw new ArgumentException("HexToColor(): eight hexadecimal digits expected (" + hex + ")");
        byte P(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, P(6) / 255f);
    }

    public static void SetTextColor(Engine.Ui.Text text, float r, float g, float b) => text.Color = new Color(r / 255f, g / 255f, b / 255f, 1f);

    public static void SetImageColor(Engine.Ui.Image image, float r, float g, float b) => image.Color = new Color(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Takes the object's content-size fitter (adding one) and applies its horizontal layout at once.</summary>
    public static void SetContentFitterTextSize(SceneObject go)
    {
        var fitter = go.GetComponent<Engine.Ui.LayoutGroups.ContentSizeFitter>() ?? go.AddComponent<Engine.Ui.LayoutGroups.ContentSizeFitter>();
        fitter.SetLayoutHorizontal();
    }

    // ---------------------------------------------------------------- curves

    /// <summary>Starts a cubic curve through p0..p3 taking <paramref name="t"/> seconds; the end follows <paramref name="followTarget"/> when given.</summary>
    public static void Beizer3(SceneObject? go, float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Transform? followTarget)
    {
        if (go == null) return;
        var b = go.GetComponent<Bezier>() ?? go.AddComponent<Bezier>();
        b.Bezier3(p0, p1, p2, p3, t);
        if (followTarget != null) b.followTarget = followTarget;
    }

    public static void Beizer2(SceneObject? go, float t, Vector3 p0, Vector3 p1, Vector3 p2, Transform? followTarget)
    {
        if (go == null) return;
        var b = go.GetComponent<Bezier>() ?? go.AddComponent<Bezier>();
        b.Bezier2(p0, p1, p2, t);
        if (followTarget != null) b.followTarget = followTarget;
    }

    // ---------------------------------------------------------------- navigation

    /// <summary>The world's nav-mesh query: the nearest point within a distance, or null. None installed: no nav mesh.</summary>
    public static Func<Vector3, float, Vector3?>? NavMeshSample { get; set; }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Nearest nav-mesh point within 20 units: the point itself, or <paramref name="pos"/> at its height; <paramref name="pos"/> when none.</summary>
    public static Vector3 samplePosition(Vector3 pos, bool validateXZ)
    #pragma warning restore IDE1006
    {
        var hit = NavMeshSample?.Invoke(pos, 20f);
        if (hit == null) return pos;
        return validateXZ ? hit.Value : new Vector3(pos.X, hit.Value.Y, pos.Z);
    }

    // ---------------------------------------------------------------- scene loading for scripts

    /// <summary>Loads a scene's elements; the Lua callback runs once, without arguments, and is released.</summary>
    public static void LoadSceneObject(string scenePath, LuaFunctionRef? onLoadFinished)
    {
        var mgr = LoadingSceneManager.Instance;
        if (mgr == null) return;
        mgr.LoadSceneObject(scenePath, () =>
        {
            onLoadFinished?.Call0();
            onLoadFinished?.Dispose();
        });
    }

    public static void ChangePostProcessProfile(string profilePath, float profileWeight) => LoadingSceneManager.Instance?.ChangePostProcessProfile(profilePath, profileWeight);

    public static void OpenSceneFlare(int isFlareOpen) => LoadingSceneManager.Instance?.OpenSceneFlare(isFlareOpen);

    public static void UnLoadSceneObject(LuaFunctionRef? onLoadFinished)
    {
        var mgr = LoadingSceneManager.Instance;
        if (mgr == null) return;
        mgr.UnLoadSceneObject(() =>
        {
            onLoadFinished?.Call0();
            onLoadFinished?.Dispose();
        });
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>0 unless exactly one just-began touch and a main camera; 1 over UI or when nothing is hit; 2 on "TerrainGeometry"; 3 otherwise.</summary>
    public static int IsPointerOnUI()
    {
        var src = InputManager.TouchSource;
        if (src.TouchCount != 1) return 0;
        var t = src.GetTouch(0);
        if (t.Phase != TouchPhase.Began || SoundManager.MainCamera() == null) return 0;
        if (InputManager.IsOverGUI(t.Position)) return 1;
        var pick = ScenePick;
        if (pick == null) return 1;
        var tag = pick(t.Position);
        if (tag == null) return 1;
        return tag == "TerrainGeometry" ? 2 : 3;
    }

    /// <summary>The world's ray cast from the main camera: the hit collider's tag, or null for no hit (or no camera).</summary>
    public static Func<Vector2, string?>? ScenePick { get; set; }

    // ---------------------------------------------------------------- versions

    public static string GetAppVersion() => AppServices.Settings()?.AppVersion ?? "";
    public static string GetResVersion() => AppServices.Settings()?.ResourceVersion ?? "";
}
