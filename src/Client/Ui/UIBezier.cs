using System.Numerics;
using Client.Assets;
using Client.Core;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Archive;
using Engine.Animation;
using Engine.Ui;

namespace Client.Ui;

public enum UIBezierType { None = 0, Money_Common = 1, Money_StartBoom = 2, Item_Common = 3 }

/// <summary>The item flight's curves and spreads and the burst curves (a data asset at <see cref="AssetKey"/>).</summary>
public class UIBezierAnimConfig : DataAsset
{
    /// <summary>As the content has it ("Berzier").</summary>
    public const string AssetKey = "Assets/AssetRes/Assets/UIAnimConfig/UIBerzierAnimConfig.asset";

    public float duration;
    public float minDelay;
    public float maxDelay;
    public float minWidthFromPoint;
    public float maxWidthFromPoint;
    public float minHeightFromPoint;
    public float maxHeightFromPoint;
    public float minBeginScale;
    public float maxBeginScale;
    public AnimationCurve[]? scaleCurves;
    public AnimationCurve[]? moveCurves;
    public AnimationCurve[]? msbBoomCurves;
    public AnimationCurve[]? msbMoveCurves;

    public void SetInfo(float duration, float minDelay, float maxDelay, float minWidthFromPoint, float maxWidthFromPoint,
        float minHeightFromPoint, float maxHeightFromPoint, float minBeginScale, float maxBeginScale, AnimationCurve[]? scaleCurves,
        AnimationCurve[]? moveCurves, AnimationCurve[]? msbBoomCurves, AnimationCurve[]? msbMoveCurves)
    {
        this.duration = duration;
        this.minDelay = minDelay;
        this.maxDelay = maxDelay;
        this.minWidthFromPoint = minWidthFromPoint;
        this.maxWidthFromPoint = maxWidthFromPoint;
        this.minHeightFromPoint = minHeightFromPoint;
        this.maxHeightFromPoint = maxHeightFromPoint;
        this.minBeginScale = minBeginScale;
        this.maxBeginScale = maxBeginScale;
        this.scaleCurves = scaleCurves;
        this.moveCurves = moveCurves;
        this.msbBoomCurves = msbBoomCurves;
        this.msbMoveCurves = msbMoveCurves;
    }
}

/// <summary>One flying clone: the object, when it is destroyed once idle, its flight component and kind, and the
/// template it was copied from (its pool).</summary>
public sealed class UIBezierElement
{
    public UIBezierElement(SceneObject? gameObject, float destroyTime, TwUIBezier_Base? bezierComp, UIBezierType bezierType)
    {
        this.gameObject = gameObject;
        this.destroyTime = destroyTime;
        this.bezierComp = bezierComp;
        this.bezierType = bezierType;
    }

    public SceneObject? gameObject;
    public float destroyTime;
    public TwUIBezier_Base? bezierComp;
    public UIBezierType bezierType;
    public SceneObject? origin;

    // The element's place in its pool, kept so that recycling allocates nothing.
    internal LinkedListNode<UIBezierElement>? node;
}

/// <summary>The seeded random source of the flights: real ranges include both ends, integer ranges exclude the upper one.</summary>
public sealed class UIBezierRandom
{
    Random _random;

    public UIBezierRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    public float Range(float min, float max) => min + (max - min) * (_random.Next(0, 1 << 24) / (float)((1 << 24) - 1));

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>
/// Base of the flight components: the own rect, the parent rect the flight is mapped into, the icon image, and the
/// path maths (t is not clamped). Each flight steps itself late in the frame.
/// </summary>
public abstract class TwUIBezier_Base : Component
{
    public UIBezierElement? infoElement;
    public RectTransform? rectTransform;
    public RectTransform? parentRectTramsform;
    public Pz_Image? iconImage;
    public bool isRunning;

    protected float Now => Host.Time.TimeSinceStart;

    protected override void Start() => StartInit();

    public virtual void StartInit()
    {
        rectTransform ??= Transform as RectTransform;
        parentRectTramsform ??= Transform.Parent as RectTransform;
        iconImage ??= GetComponent<Pz_Image>();
    }

    public virtual UIBezierType GetBezierType() => UIBezierType.None;

    public static Vector2 Bezier_2(Vector2 p0, Vector2 p1, Vector2 p2, float t) =>
        (1 - t) * ((1 - t) * p0 + t * p1) + t * ((1 - t) * p1 + t * p2);

    public static Vector2 Bezier_3(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t) =>
        (1 - t) * Bezier_2(p0, p1, p2, t) + t * Bezier_2(p1, p2, p3, t);

    public static Vector2 Line(Vector2 p0, Vector2 p1, float t) => p0 + (p1 - p0) * t;

    /// <summary>Puts the clone at a screen point, mapped into its parent's rect through the UI camera (none: an overlay
    /// canvas). A reused clone moved under another parent maps into that parent.</summary>
    protected bool MoveTo(Vector2 screen)
    {
        if (Transform.Parent is RectTransform p && p != parentRectTramsform) parentRectTramsform = p;
        if (parentRectTramsform == null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRectTramsform, screen, UIBezierManager.Instance().uiCamera, out var local))
            return false;
        Transform.LocalPosition = new Vector3(local, 0);
        return true;
    }

    protected void Finish()
    {
        isRunning = false;
        SceneObject.SetActive(false);
        if (infoElement != null) UIBezierManager.Instance().RecycleBezierElement(GetBezierType(), infoElement);
    }

    // Time since the start as a fraction of the span; a zero span is already over.
    protected static float Progress(float now, float start, float span) => span > 0 ? (now - start) / span : 1f;
}

/// <summary>A coin along a quadratic curve through a key point beside the midpoint.</summary>
public sealed class TwUIBezier_MoneyCommon : TwUIBezier_Base
{
    public Vector2 startPos, endPos, keyPos1;
    public float minRandomFloat, maxRandomFloat;
    public float duration, startTime, endTime;

    protected override void Awake()
    {
        minRandomFloat = Host.Screen.Width / 6;
        maxRandomFloat = Host.Screen.Width / 4;
    }

    public override UIBezierType GetBezierType() => UIBezierType.Money_Common;

    public void InitElementInfo(UIBezierElement infoElement, Vector2 startPos, Vector2 endPos, float delayTime, float duration)
    {
        this.infoElement = infoElement;
        isRunning = false;
        this.startPos = startPos;
        this.endPos = endPos;
        this.duration = duration;
        startTime = Now + delayTime;
        endTime = startTime + duration;
        float r = UIBezierManager.Instance().Random.Range(minRandomFloat, maxRandomFloat);
        float sign = (int)MathF.Floor(r) % 2 == 1 ? 1 : -1;
        keyPos1 = (startPos + endPos) * 0.5f + new Vector2(sign * r, -14);
    }

    protected override void LateUpdate()
    {
        float now = Now;
        if (now < startTime) return;
        if (!isRunning)
        {
            Transform.LocalScale = Vector3.One;
            isRunning = true;
        }
        MoveTo(Bezier_2(startPos, keyPos1, endPos, Progress(now, startTime, duration)));
        // The end does not wait for a frame whose point maps: an unmappable flight still ends.
        if (now >= endTime) Finish();
    }
}

/// <summary>A coin bursting out to a ring point, then flying to the end, then popping (0 → 2× → 0) in the last tenth.</summary>
public sealed class TwUIBezier_MoneyStartBoom : TwUIBezier_Base
{
    public Vector2 startPos, endPos, randomPos, keyPos1;
    public float minRandomFloat, maxRandomFloat;
    public float boomPercent = 0.35f, pausePercent, curvePercent = 0.55f, scalePercent = 0.1f;
    public float duration, startTime, boomEndTime, pauseEndTime, curveEndTime, endTime;
    public float originScale = 1f;
    public AnimationCurve? boomCurve, moveCurve;
    public Vector2 tempLocalPos;

    protected override void Awake()
    {
        minRandomFloat = Host.Screen.Width / 4;
        maxRandomFloat = Host.Screen.Width / 2;
    }

    public override UIBezierType GetBezierType() => UIBezierType.Money_StartBoom;

    public void InitElementInfo(UIBezierElement infoElement, float originScale, Vector2 startPos, Vector2 randomPos, Vector2 endPos,
        float delayTime, float duration, AnimationCurve? boomCurve, AnimationCurve? moveCurve)
    {
        this.infoElement = infoElement;
        isRunning = false;
        this.originScale = originScale;
        this.startPos = startPos;
        this.randomPos = randomPos;
        this.endPos = endPos;
        this.duration = duration;
        this.boomCurve = boomCurve;
        this.moveCurve = moveCurve;
        startTime = Now + delayTime;
        boomEndTime = startTime + 0.35f * duration;
        pauseEndTime = boomEndTime + 0f * duration;
        curveEndTime = pauseEndTime + 0.55f * duration;
        endTime = startTime + duration;
        var rnd = UIBezierManager.Instance().Random;
        float r = rnd.Range(minRandomFloat, maxRandomFloat);
        int c = rnd.Range(5, 30);
        float rs = (int)MathF.Floor(r) % 2 == 1 ? 1 : -1;
        float cs = c % 2 == 1 ? 1 : -1;
        keyPos1 = (randomPos + endPos) * 0.5f + new Vector2(rs * r, cs * c);
    }

    protected override void LateUpdate()
    {
        float now = Now;
        if (now < startTime) return;
        if (!isRunning)
        {
            Transform.LocalScale = new Vector3(originScale);
            isRunning = true;
        }
        if (now < boomEndTime)
        {
            float t = Progress(now, startTime, boomEndTime - startTime);
            Place(Line(startPos, randomPos, boomCurve?.Evaluate(t) ?? t));
        }
        else if (now < pauseEndTime)
        {
        }
        else if (now < curveEndTime)
        {
            float t = Progress(now, pauseEndTime, curveEndTime - pauseEndTime);
            Place(Bezier_2(randomPos, keyPos1, endPos, moveCurve?.Evaluate(t) ?? t));
        }
        else if (now < endTime)
        {
            float e = Progress(now, curveEndTime, 0.1f * duration);
            Transform.LocalScale = new Vector3(originScale * (e <= 0.5f ? 4 * e : 4 - 4 * e));
        }
        else Finish();
    }

    void Place(Vector2 screen)
    {
        if (MoveTo(screen)) tempLocalPos = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }
}

/// <summary>An item flying in a straight line paced by its move curve, scaled by its scale curve, the icon's alpha
/// following the scale.</summary>
public sealed class TwUIBezier_ItemCommon : TwUIBezier_Base
{
    public Vector2 startPos, endPos;
    public float delayTime;
    public float duration;
    public float minBeginScale, maxBeginScale;
    public AnimationCurve? scaleCurve, moveCurve;
    public float startScale = 1f;
    public float startTime, endTime;

    Graphic? _fade;

    public override UIBezierType GetBezierType() => UIBezierType.Item_Common;

    public void InitElementInfo(UIBezierElement infoElement, Vector2 startPos, Vector2 endPos, float delay, float duration,
        float minBeginScale, float maxBeginScale, AnimationCurve? scaleCurve, AnimationCurve? moveCurve)
    {
        this.infoElement = infoElement;
        isRunning = false;
        this.startPos = startPos;
        this.endPos = endPos;
        this.duration = duration;
        this.minBeginScale = minBeginScale;
        this.maxBeginScale = maxBeginScale;
        this.scaleCurve = scaleCurve;
        this.moveCurve = moveCurve;
        startTime = Now + delay;
        endTime = startTime + duration;
    }

    public override void StartInit()
    {
        base.StartInit();
        // A template without the panels' image still fades through whatever graphic it has.
        _fade = iconImage != null ? iconImage : GetComponent<Graphic>();
    }

    protected override void LateUpdate()
    {
        float now = Now;
        if (now < startTime) return;
        if (!isRunning)
        {
            startScale = UIBezierManager.Instance().Random.Range(minBeginScale, maxBeginScale);
            isRunning = true;
        }
        float t = Progress(now, startTime, duration);
        float s = (scaleCurve?.Evaluate(t) ?? 1f) * startScale;
        Transform.LocalScale = new Vector3(s);
        if (_fade != null)
        {
            var c = _fade.Color;
            _fade.Color = new Color(c.R, c.G, c.B, s);
        }
        MoveTo(Line(startPos, endPos, moveCurve?.Evaluate(t) ?? t));
        if (now >= endTime) Finish();
    }
}

/// <summary>A component that runs <see cref="UIBezierManager.UpdateLogic"/> every frame (the game's frame); without one a sample sweeps its own clones.</summary>
public interface IFlyAnimationDriver
{
}

/// <summary>
/// Starts the flying rewards: clones the icon per flying copy, gives each clone its flight, and keeps finished clones
/// for reuse (oldest first) until they have been idle for 30 s. Clones are pooled per kind and per template, so a
/// flight of one icon never reuses a clone of another. Main thread only.
/// </summary>
public sealed class UIBezierManager : Singleton<UIBezierManager>
{
    public const float IdleSeconds = 30f;

    #pragma warning disable IDE1006 // the system's given name
    readonly Dictionary<SceneObject, LinkedList<UIBezierElement>> moneyCommonPool = new();
    readonly Dictionary<SceneObject, LinkedList<UIBezierElement>> itemCommonPool = new();
    readonly Dictionary<SceneObject, LinkedList<UIBezierElement>> moneyStartBoomPool = new();
    #pragma warning restore IDE1006
    readonly List<SceneObject> _emptyPools = new();

    public string itemUiBezierAnimConfigPath = UIBezierAnimConfig.AssetKey;
    public UIBezierAnimConfig? itemUiBezierAnimConfig;
    public float itbLeftWidth, itbRightWidth, itbBotHeight, itbTopHeight;
    public AnimationCurve[]? itbScaleCurves, itbMoveCurves;
    public float itbMinDelay, itbMaxDelay, itbMinBeginSale, itbMaxBeginScale, itbDuration;
    public AnimationCurve[]? msbBoomCurves, msbMoveCurves;
    #pragma warning disable IDE1006 // the system's given name
    Camera? m_UICamera;
    #pragma warning restore IDE1006
    public int lastRandomSide;

    /// <summary>Where the configuration comes from; the default asks the loading facade, or reads the loose file
    /// under the UI content root when the bundle system is not running.</summary>
    public static Func<string, UIBezierAnimConfig?> ConfigLoader { get; set; } = LoadConfig;

    /// <summary>Seeded per manager; tests reseed it.</summary>
    public UIBezierRandom Random { get; } = new(Environment.TickCount);

    /// <summary>How many calls <see cref="UpdateLogic"/> has had.</summary>
    public int UpdateCount { get; private set; }

    float Now => EngineHost.Current.Time.TimeSinceStart;

    public override void Init()
    {
        itemUiBezierAnimConfig = ConfigLoader(itemUiBezierAnimConfigPath);
        if (itemUiBezierAnimConfig == null) EngineLog.Error("[UIBezierManager] Init(): config missing(" + itemUiBezierAnimConfigPath + ")");
        var cfg = itemUiBezierAnimConfig ?? new UIBezierAnimConfig();
        var screen = EngineHost.Current.Screen;
        itbLeftWidth = cfg.minWidthFromPoint * screen.Width;
        itbRightWidth = cfg.maxWidthFromPoint * screen.Width;
        itbBotHeight = cfg.maxHeightFromPoint * screen.Height;
        itbTopHeight = cfg.minHeightFromPoint * screen.Height;
        itbScaleCurves = cfg.scaleCurves;
        itbMoveCurves = cfg.moveCurves;
        itbMinDelay = cfg.minDelay;
        itbMaxDelay = cfg.maxDelay;
        itbMinBeginSale = cfg.minBeginScale;
        itbMaxBeginScale = cfg.maxBeginScale;
        itbDuration = cfg.duration;
        msbBoomCurves = cfg.msbBoomCurves;
        msbMoveCurves = cfg.msbMoveCurves;
    }

    /// <summary>The default <see cref="ConfigLoader"/>.</summary>
    public static UIBezierAnimConfig? LoadConfig(string key)
    {
        if (AbManager.HasInstance)
            return LoadingAssetsManager.Instance.LoadAssetSync<UIBezierAnimConfig>(key, AssetFileType.Asset, LoadOption.DefaultAuto, 30f, false);
        if (!UiAssets.IsSafeKey(key)) return null;
        var path = Path.Combine(UiAssets.ContentRoot, key);
        if (!File.Exists(path)) return null;
        try
        {
            return DataAsset.Deserializer(File.ReadAllText(path), typeof(UIBezierAnimConfig)) as UIBezierAnimConfig;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or NotSupportedException)
        {
            EngineLog.Error("[UIBezierManager] Init(): config unreadable(" + path + ") " + e.Message);
            return null;
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The camera of the object "UICamera", cached while it lives; none means an overlay canvas.</summary>
    public Camera? uiCamera
    #pragma warning restore IDE1006
    {
        get
        {
            if (m_UICamera == null || m_UICamera.IsDestroyed) m_UICamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
            return m_UICamera;
        }
    }

    // ---------- the three flights ----------

    /// <summary>Coins from a random spot near the screen centre (or the icon) to <paramref name="endPos"/> (screen
    /// pixels), each after a random delay of up to min(d/2, 1) s, all arriving <paramref name="duration"/> s after the call.</summary>
    public void MoneyCommonUIBezierAnim(SceneObject origin, Vector2 endPos, int count, float duration, Action<SceneObject>? action, bool isStartPosRandom)
    {
        ArgumentNullException.ThrowIfNull(origin);
        var screen = EngineHost.Current.Screen;
        int w = screen.Width, h = screen.Height;
        int spreadX = w / 10, spreadY = h / 10;
        float maxDelay = MathF.Min(duration * 0.5f, 1f);
        for (int i = 0; i < count; i++)
        {
            var e = TakeClone(UIBezierType.Money_Common, origin);
            action?.Invoke(e.gameObject!);
            if (Gone(e)) continue;
            var start = isStartPosRandom
                ? new Vector2(Random.Range(-spreadX, spreadX) + w / 2, Random.Range(-spreadY, spreadY) + h / 2)
                : ScreenOf(origin);
            float delay = Random.Range(0f, maxDelay);
            ((TwUIBezier_MoneyCommon)e.bezierComp!).InitElementInfo(e, start, endPos, delay, duration - delay);
        }
        origin.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Coins bursting from <paramref name="startPos"/> to a ring, then flying to <paramref name="endPos"/>.</summary>
    public void MoneyStartBoomUIBezierAnim(SceneObject origin, float originScale, Vector2 startPos, Vector2 endPos, int count, float duration, Action<SceneObject>? action)
    {
        ArgumentNullException.ThrowIfNull(origin);
        int w = EngineHost.Current.Screen.Width;
        float maxDelay = MathF.Min(duration * 0.25f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            var e = TakeClone(UIBezierType.Money_StartBoom, origin);
            action?.Invoke(e.gameObject!);
            if (Gone(e)) continue;
            float delay = Random.Range(0f, maxDelay);
            // Evenly around the ring, also when the count does not divide 360.
            var burst = GetCirclePosition(startPos, Random.Range(w / 100, w / 7), 360f / count * i);
            var boom = GetRandomCurve(msbBoomCurves);
            if (boom == null) EngineLog.Error(" boomCurve is nil 测试日志 EEEEEEEEEEE !!!");
            var move = GetRandomCurve(msbMoveCurves);
            if (move == null) EngineLog.Error(" moveCurve is nil 测试日志 FFFFFFFFFFF !!!");
            ((TwUIBezier_MoneyStartBoom)e.bezierComp!).InitElementInfo(e, originScale, startPos, burst, endPos, delay, duration - delay, boom, move);
        }
        origin.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Items from the screen edges (each run of four uses the four sides once) or from the icon.</summary>
    public void ItemCommonUIBezierAnim(SceneObject origin, Vector2 endPos, int count, Action<SceneObject, int>? action, bool isStartPosRandom)
    {
        ArgumentNullException.ThrowIfNull(origin);
        for (int i = 0; i < count; i++)
        {
            var e = TakeClone(UIBezierType.Item_Common, origin);
            action?.Invoke(e.gameObject!, i + 1);
            if (Gone(e)) continue;
            var start = isStartPosRandom ? GetItemCommonRandomPosition(i) : ScreenOf(origin);
            var scale = GetRandomCurve(itbScaleCurves);
            var move = GetRandomCurve(itbMoveCurves);
            float delay = Random.Range(itbMinDelay, itbMaxDelay);
            ((TwUIBezier_ItemCommon)e.bezierComp!).InitElementInfo(e, start, endPos, delay, itbDuration, itbMinBeginSale, itbMaxBeginScale, scale, move);
        }
        origin.Transform.LocalScale = Vector3.Zero;
    }

    // A script that destroys the clone in its callback ends that copy's flight.
    static bool Gone(UIBezierElement e) => e.gameObject is null or { IsDestroyRequested: true } || e.bezierComp is null or { IsDestroyRequested: true };

    Vector2 ScreenOf(SceneObject origin) => RectTransformUtility.WorldToScreenPoint(uiCamera, origin.Transform.Position);

    // ---------- pools ----------

    Dictionary<SceneObject, LinkedList<UIBezierElement>>? PoolsOf(UIBezierType type) => type switch
    {
        UIBezierType.Money_Common => moneyCommonPool,
        UIBezierType.Item_Common => itemCommonPool,
        UIBezierType.Money_StartBoom => moneyStartBoomPool,
        _ => null,
    };

    /// <summary>The idle clones of one kind copied from <paramref name="origin"/>, oldest first.</summary>
    public LinkedList<UIBezierElement>? GetPool(UIBezierType bezierType, SceneObject origin) =>
        PoolsOf(bezierType) is { } pools && pools.TryGetValue(origin, out var list) ? list : null;

    /// <summary>An idle clone of the kind and template (a fresh copy when its object was destroyed), else a new copy.</summary>
    public UIBezierElement GetItemElement(UIBezierType bezierType, SceneObject origin)
    {
        var pool = GetPool(bezierType, origin);
        if (pool is { First: { } node })
        {
            pool.Remove(node);
            var e = node.Value;
            if (e.gameObject is null or { IsDestroyRequested: true })
            {
                e.gameObject = EngineObject.Instantiate(origin);
                e.bezierComp = null;
            }
            return e;
        }
        var clone = EngineObject.Instantiate(origin);
        var comp = AddFlight(clone, bezierType);
        return new UIBezierElement(clone, 0f, comp, bezierType) { origin = origin };
    }

    static TwUIBezier_Base AddFlight(SceneObject clone, UIBezierType type) => type switch
    {
        UIBezierType.Money_Common => clone.GetComponent<TwUIBezier_MoneyCommon>() ?? clone.AddComponent<TwUIBezier_MoneyCommon>(),
        UIBezierType.Money_StartBoom => clone.GetComponent<TwUIBezier_MoneyStartBoom>() ?? clone.AddComponent<TwUIBezier_MoneyStartBoom>(),
        _ => clone.GetComponent<TwUIBezier_ItemCommon>() ?? clone.AddComponent<TwUIBezier_ItemCommon>(),
    };

    UIBezierElement TakeClone(UIBezierType type, SceneObject origin)
    {
        var e = GetItemElement(type, origin);
        var clone = e.gameObject!;
        clone.Transform.SetParent(origin.Transform.Parent, true);
        clone.Transform.LocalScale = Vector3.Zero;
        clone.SetActive(true);
        if (e.bezierComp is null or { IsDestroyRequested: true }) e.bezierComp = AddFlight(clone, type);
        return e;
    }

    /// <summary>Keeps a finished clone for 30 s of game time; an unknown kind is refused with an error line.</summary>
    public void RecycleBezierElement(UIBezierType bezierType, UIBezierElement element)
    {
        var pools = PoolsOf(bezierType);
        if (pools == null || element.origin == null)
        {
            EngineLog.Error("[UIBezierManager] itemStack is nil, please check!");
            return;
        }
        element.destroyTime = Now + IdleSeconds;
        if (!pools.TryGetValue(element.origin, out var list)) pools[element.origin] = list = new LinkedList<UIBezierElement>();
        element.node ??= new LinkedListNode<UIBezierElement>(element);
        if (element.node.List != null) return;   // recycled twice: it is in its pool already
        list.AddLast(element.node);
    }

    /// <summary>Destroys the clones idle for longer than 30 s (coins, items, then bursts). Called once a frame;
    /// <paramref name="deltaTime"/> is not used.</summary>
    public void UpdateLogic(float deltaTime)
    {
        UpdateCount++;
        if (EngineHost.CurrentOrNull == null) return;
        float now = Now;
        Sweep(moneyCommonPool, now);
        Sweep(itemCommonPool, now);
        Sweep(moneyStartBoomPool, now);
    }

    void Sweep(Dictionary<SceneObject, LinkedList<UIBezierElement>> pools, float now)
    {
        if (pools.Count == 0) return;
        foreach (var (origin, list) in pools)
        {
            var node = list.First;
            while (node != null)
            {
                var next = node.Next;
                var e = node.Value;
                if (e.destroyTime < now)
                {
                    if (e.gameObject != null) EngineObject.DestroyImmediate(e.gameObject);
                    e.gameObject = null;
                    list.Remove(node);
                }
                node = next;
            }
            if (list.Count == 0) _emptyPools.Add(origin);
        }
        foreach (var o in _emptyPools) pools.Remove(o);
        _emptyPools.Clear();
    }

    // ---------- helpers ----------

    /// <summary>center + (cos a, sin a) · r for <paramref name="angle"/> in degrees.</summary>
    public static Vector2 GetCirclePosition(Vector2 center, float r, float angle)
    {
        float a = angle * (MathF.PI / 180f);
        return center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>A random curve of the array; none for a missing or empty array.</summary>
    public AnimationCurve? GetRandomCurve(AnimationCurve[]? curves) =>
        curves is { Length: > 0 } ? curves[Random.Range(0, curves.Length)] : null;

    /// <summary>Item i's start on a screen side: each run of four takes the four sides once, the first drawn afresh.</summary>
    public Vector2 GetItemCommonRandomPosition(int index)
    {
        int k = index % 4;
        int side;
        if (k != 0) side = (k + lastRandomSide) % 4;
        else side = lastRandomSide = Random.Range(0, 4);
        return side switch
        {
            0 => new Vector2(itbLeftWidth, Random.Range(itbBotHeight, itbTopHeight)),
            1 => new Vector2(itbRightWidth, Random.Range(itbBotHeight, itbTopHeight)),
            2 => new Vector2(Random.Range(itbLeftWidth, itbRightWidth), itbTopHeight),
            _ => new Vector2(Random.Range(itbLeftWidth, itbRightWidth), itbBotHeight),
        };
    }

    /// <summary>Every clone the pools hold (tests and the gallery's counters).</summary>
    public int PooledCount => Count(moneyCommonPool) + Count(itemCommonPool) + Count(moneyStartBoomPool);

    static int Count(Dictionary<SceneObject, LinkedList<UIBezierElement>> pools)
    {
        int n = 0;
        foreach (var l in pools.Values) n += l.Count;
        return n;
    }
}
