/*
 * Opens the gallery panel and runs the behaviour behind its widgets. GalleryLoader turns a
 * template key into an instantiated panel and parents it, reporting failure with a log line and a
 * null result. GallerySample does its wiring in Start: it finds nodes by path, keeps the ones used
 * later, and attaches the listeners. After that, control comes in through those callbacks: a
 * reward button starts a flight and schedules a delayed credit, which updates the running totals
 * and reports through Show. Node paths and slot numbers tie the code to the panel's layout, and a
 * node that is not found is logged and its feature skipped.
 */
using System.Globalization;
using System.Numerics;
using Client.Assets;
using Engine;
using Engine.Rendering;
using Engine.Templates;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Client.Ui.Widgets;

/// <summary>
/// Opens the gallery panel under its own object: from the bundles while the bundle system runs (the sample game),
/// else from the loose template file under the UI content root (a scene opened with --scene).
/// </summary>
public sealed class GalleryLoader : Component
{
    public const string GalleryKey = "Assets/AssetRes/UI/Gallery/Gallery.template";

    public string templateKey = GalleryKey;

    protected override void Start() => Open(templateKey, Transform);

    /// <summary>The panel instantiated under <paramref name="parent"/>, or null (logged) when it cannot be read.</summary>
    public static SceneObject? Open(string key, Transform? parent)
    {
        SceneObject? panel = null;
        try
        {
            // A loaded asset that is not a SceneObject becomes null through the cast and is logged
            // below as missing. The loose-file branch tests the key before joining it, because
            // Path.Combine drops the root when the key is itself a rooted path.
            if (AbManager.HasInstance)
                panel = LoadingAssetsManager.Instance.LoadPrefabSync(key) as SceneObject;
            else if (UiAssets.IsSafeKey(key) && Template.TryLoad(Path.Combine(UiAssets.ContentRoot, key)) is { } t)
                panel = t.Instantiate(null, EngineHost.Current.AssetResolver);
        }
        catch (TemplateException e)
        {
            EngineLog.Error("GalleryLoader::Open():gallery refused(" + key + ") " + e.Message);
            return null;
        }
        if (panel == null)
        {
            EngineLog.Error("GalleryLoader::Open():gallery missing(" + key + ")");
            return null;
        }
        if (parent != null) panel.Transform.SetParent(parent, false);
        return panel;
    }
}

/// <summary>
/// Drives the gallery panel: fills the dropdown, the radar and the carousel, swaps the tiles that are dropped on
/// each other, starts the flying rewards and the notices from its buttons, and writes what happens to the status
/// label and the console ("GallerySample: ...").
/// </summary>
public sealed class GallerySample : Component
{
    /// <summary>
    /// The order matters: the dropdown options are added in this order, and the chosen index is
    /// used to look up the entry here.
    /// </summary>
    static readonly (string Name, Color Color)[] _palette =
    [
        ("Red", new Color(0.9f, 0.15f, 0.15f, 1)), ("Green", new Color(0.15f, 0.8f, 0.2f, 1)), ("Blue", new Color(0.15f, 0.3f, 0.95f, 1)),
    ];

    public static readonly Color Gold = new(1f, 0.8f, 0.1f, 1);
    public static readonly Color Violet = new(0.6f, 0.25f, 0.9f, 1);

    /// <summary>
    /// Seconds used both for the coin flight and for the delay before the wallet is credited, so
    /// the two stay in step.
    /// </summary>
    public float coinSeconds = 1.2f;

    Text? _status;
    Image? _chosen;
    Image? _wallet;
    Image? _bag;
    Text? _walletLabel;
    SceneObject? _coin;
    SceneObject? _gem;
    SceneObject? _card;
    int _coins;
    int _items;
    bool _sweep;

    SceneObject? Node(string path)
    {
        // Paths are relative to this object. OnDrop, StartBurst and PageOf look nodes up again
        // after Start, so the paths must hold for as long as the panel is used.
        var t = Transform.Find(path);
        if (t == null) EngineLog.Error("GallerySample::Start():node missing(" + path + ")");
        return t?.SceneObject;
    }

    /// <summary>
    /// Null has two causes: a missing node, which Node logs, or a node without the component, which
    /// goes unlogged.
    /// </summary>
    T? Get<T>(string path) where T : class => Node(path)?.GetComponent<T>();

    protected override void Start()
    {
        _status = Get<Text>("Status");
        _chosen = Get<Image>("Dropdown/Chosen");
        _wallet = Get<Image>("Rewards/Wallet");
        _bag = Get<Image>("Rewards/Bag");
        _walletLabel = Get<Text>("Rewards/Wallet/Count");
        _coin = Node("Rewards/CoinIcon");
        _gem = Node("Rewards/GemIcon");
        _card = Node("Notices/Card");

        if (Get<DropdownEx>("Dropdown/Colour") is { } dd)
        {
            var names = new List<string>();
            foreach (var (name, _) in _palette) names.Add(name);
            // Options already on the dropdown would shift the indexes away from the palette, so
            // they are cleared first.
            dd.ClearOptions();
            dd.AddOptions(names);
            dd.onValueChanged.AddListener(v =>
            {
                if (_chosen != null) _chosen.Color = _palette[v].Color;
                Show("dropdown chose " + _palette[v].Name);
            });
            // The listener covers later changes only, so the starting colour is set here from the
            // current value.
            if (_chosen != null) _chosen.Color = _palette[dd.value].Color;
        }

        Get<Pz_Image>("Images/Icon")?.SetSprite("Gallery/star");
        Get<PropertyRadar>("Charts/Radar")?.ShowInfo([5, 3, 4, 2, 5, 4], 5, 90, new Color(0.2f, 0.8f, 0.8f, 0.9f));
        Get<ScrollViewLoop>("Views/Carousel")?.Init(turned => Show(turned ? "carousel turned to page " + PageOf() : "carousel settled"), null);

        for (int i = 1; i <= 4; i++)
        {
            // Slot 3, for example, gets 103 and 3. OnDrop builds node paths from the numbers it
            // receives, so those must be slot numbers.
            if (Get<ExChangeItem>("Drag/Slot" + i + "/item") is not { } item) continue;
            item.SetItemInfo(100 + i, i);
            item.SetLuaFunction(OnDrop, null);
        }

        Button("Buttons/Coins", StartCoins);
        Button("Buttons/Burst", StartBurst);
        Button("Buttons/Items", StartItems);
        Button("Buttons/Success", () => { ShowImgUI.ShowImage(true); Show("notice success"); });
        Button("Buttons/Tip", () => { ShowTextUI.SetText("Saved!"); Show("notice tip"); });
        Button("Buttons/Chapter", OpenChapter);
        // Without the game manager (a scene opened on its own) the idle clones are swept here.
        _sweep = FindObjectOfType<IFlyAnimationDriver>() == null;
        Show("ready");
    }

    int PageOf() => Get<ScrollViewLoop>("Views/Carousel")?.GetCurrentIndex() ?? 0;

    void Button(string path, Action onClick)
    {
        if (Get<Button>(path) is { } b) b.onClick.AddListener(onClick);
    }

    protected override void Update()
    {
        // The choice is made once in Start; a driver that appears later does not stop this sweep.
        if (_sweep) UIBezierManager.Instance().UpdateLogic(Host.Time.DeltaTime);
    }

    void OnDrop(PointerEventData e, int own, int target, string hit)
    {
        // Without a positive target, or when dropped on its own slot, the item is only reported
        // and no colour changes.
        if (target <= 0 || target == own)
        {
            Show("dropped " + own + " on " + hit);
            return;
        }
        // Only the colours trade places. The items stay under their slots, so the same paths still
        // work for the next drop.
        var a = Get<Image>("Drag/Slot" + own + "/item");
        var b = Get<Image>("Drag/Slot" + target + "/item");
        if (a == null || b == null) return;
        (a.Color, b.Color) = (b.Color, a.Color);
        Show("swapped " + own + " and " + target);
    }

    /// <summary>
    /// A missing image gives the screen origin, so the flight still starts.
    /// </summary>
    Vector2 ScreenOf(Image? target) =>
        target == null ? Vector2.Zero : RectTransformUtility.WorldToScreenPoint(UIBezierManager.Instance().uiCamera, target.Transform.Position);

    void StartCoins()
    {
        if (_coin == null) return;
        UIUtil.MoneyToIconUIBezierAnim(_coin, ScreenOf(_wallet), 10, coinSeconds, null, true);
        Show("coins flying");
        // The amount repeats the coin count passed above; change both together, as with the 12 in
        // StartBurst.
        Invoke("coins", () => Reward(10), coinSeconds);
    }

    void StartBurst()
    {
        if (_coin == null) return;
        var from = Get<Image>("Buttons/Burst");
        UIUtil.MoneyStartBoomUIBezierAnim(_coin, 1f, ScreenOf(from), ScreenOf(_wallet), 12, coinSeconds, null);
        Show("burst flying");
        Invoke("burst", () => Reward(12), coinSeconds);
    }

    void StartItems()
    {
        if (_gem == null) return;
        UIUtil.ItemsToBagUIBezierAnim(_gem, ScreenOf(_bag), 8, null, true);
        // The items call takes no duration, so the delay comes from the manager: one flight plus
        // the longest start delay.
        var m = UIBezierManager.Instance();
        Show("items flying");
        Invoke("items", () =>
        {
            _items += 8;
            if (_bag != null) _bag.Color = Violet;
            Show("items arrived " + _items.ToString(CultureInfo.InvariantCulture));
        }, m.itbDuration + m.itbMaxDelay);
    }

    void Reward(int coins)
    {
        // The total accumulates: a coin flight and then a burst leave 22 on the label.
        _coins += coins;
        if (_wallet != null) _wallet.Color = Gold;
        if (_walletLabel != null) _walletLabel.TextValue = _coins.ToString(CultureInfo.InvariantCulture);
        Show("coins arrived " + _coins.ToString(CultureInfo.InvariantCulture));
    }

    void OpenChapter()
    {
        if (_card?.GetComponent<SelectChapterSprite>() is not { } card) return;
        var cam = UIBezierManager.Instance().uiCamera;
        foreach (var r in _card.GetComponentsInChildren<SpriteRenderer>(true)) r.m_Camera = cam;
        // The card closes by deactivating its object, dropping its callback and disabling itself,
        // so each opening must restore all three. The callback is set before activation, which
        // starts the closing timer.
        card.Enabled = true;
        card.luacallback = () => Show("chapter card closed");
        _card.SetActive(true);
        Show("chapter card shown");
    }

    void Show(string text)
    {
        // A missing label loses only the on-panel copy; the console still gets the message.
        if (_status != null) _status.TextValue = text;
        // the sample's own output, as a script's print: on the terminal too
        Host.Console.Add(ConsoleEntryKind.Log, "GallerySample: " + text, 0, fromScript: true);
    }
}
