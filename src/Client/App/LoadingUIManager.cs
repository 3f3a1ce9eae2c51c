/*
 * Items to load are registered by kind and ticked off by name, while a separate screen object
 * shows a bar that runs on frames and not on those items. CreateLoadingUI loads the template,
 * attaches the view and starts it through Init. The view's Update then fills the bar and, on the
 * frame it becomes full, asks DestoryLoadingUI to close. That unforced request is refused until
 * the scripts and the preload bundles are done too, so a later call has to close the screen if
 * they finish after the bar.
 */
using Client.Assets;
using Client.Core;
using Engine;

namespace Client.App;

/// <summary>
/// The loading screen and its item lists per kind. It closes when forced, or when the bar is full, the scripts
/// said their loading is done and the preload bundles are in. Main thread only.
/// </summary>
public sealed class LoadingUIManager : Singleton<LoadingUIManager>
{
    public const string TemplateKey = "Assets/AssetRes/UI/Loading/SceneLoadingUI.template";

    public SceneObject? m_LoadingEntity;
    public LoadingUI? UILoading;
    public List<LoadingAsset> LoadingConfigList = new();
    public List<LoadingAsset> LoadingSceneElementList = new();
    /// <summary>
    /// Null until assigned from outside this class, as is the AOI list; GetAssetList passes the
    /// null on and GetLoadComletedCount then answers 0.
    /// </summary>
    public List<LoadingAsset>? LoadingUIList;
    public List<LoadingAsset>? LoadingAOIList;
    public bool LuaLoadingCompleted;

    // the lists exist from creation: a boot without the start-up command (the skill editor) registers items too
    public override void Init()
    {
        // Gives LoadingAssetsManager a delegate through which it can close this screen, forced or
        // not.
        LoadingAssetsManager.DestoryLoadingUI = force => DestoryLoadingUI(force);
    }

    public override void StartUp()
    {
        // Fresh lists drop every item registered so far, and a list obtained earlier from
        // GetAssetList no longer receives new items.
        LoadingConfigList = new();
        LoadingSceneElementList = new();
    }

    public void AddConfigAsset(string configName) => LoadingConfigList.Add(LoadingAsset.Create(EAssetType.Config, configName));
    public void AddSceneElementAsset(string assetName) => LoadingSceneElementList.Add(LoadingAsset.Create(EAssetType.SceneElement, assetName));
    public void AddUIAsset(string assetName) { }
    public void AddAOIAsset(string assetName) { }

    public List<LoadingAsset>? GetAssetList(EAssetType eType) => eType switch
    {
        EAssetType.Config => LoadingConfigList,
        EAssetType.SceneElement => LoadingSceneElementList,
        EAssetType.UI => LoadingUIList,
        EAssetType.AOI => LoadingAOIList,
        _ => null,
    };

    /// <summary>Completed items of a kind; 0 for a kind without a list.</summary>
    public int GetLoadComletedCount(EAssetType eType)
    {
        var list = GetAssetList(eType);
        if (list == null) return 0;
        int n = 0;
        foreach (var a in list) if (a.LoadCompleted) n++;
        return n;
    }

    public void OnAssetLoadCompleted(EAssetType assetType, string assetName)
    {
        // Completions count only while the screen object is alive; one reported before
        // CreateLoadingUI or after closing leaves its item unmarked.
        if (!IsLoading) return;
        var list = assetType switch
        {
            EAssetType.SceneElement => LoadingSceneElementList,
            EAssetType.Config => LoadingConfigList,
            _ => null,
        };
        if (list == null) return;
        foreach (var a in list)
        {
            if (string.Equals(a.Name, assetName, StringComparison.Ordinal))
            {
                a.LoadCompleted = true;
                return;
            }
        }
    }

    public bool IsLoading => m_LoadingEntity.IsAlive();

    public float LoadingSceneElementProgress
    {
        get
        {
            var list = LoadingSceneElementList;
            if (list.Count == 0) return 0f;
            // The cast keeps the division from truncating: 3 of 4 items done gives 0.75 and so 75,
            // where integer division would give 0.
            return GetLoadComletedCount(EAssetType.SceneElement) / (float)list.Count * 100f;
        }
    }

    public float LoadingProgress => LoadingSceneElementProgress;

    public void CreateLoadingUI(string spriteUrl, string tips)
    {
        if (UILoading.IsAlive()) return;
        // Cleared for each new screen, so a completion left from the previous loading cannot close
        // this one early.
        LuaLoadingCompleted = false;
        var go = AppServices.Assets?.LoadPrefabSync(TemplateKey, 0x20201, 10f);
        if (go == null)
        {
            Loger.Error("LoadingUIManager::CreateLoadingUI(): loading screen template could not be loaded (" + TemplateKey + ")");
            return;
        }
        m_LoadingEntity = go;
        UILoading = go.GetComponent<LoadingUI>() ?? go.AddComponent<LoadingUI>();
        var root = Main.UiRoot?.UILoadingRoot;
        if (root != null) go.Transform.SetParent(root, false);
        UILoading.Init(spriteUrl, tips);
    }

    public void DestoryLoadingUI(bool force)
    {
        if (!m_LoadingEntity.IsAlive()) return;
        if (!force)
        {
            bool barFull = UILoading != null && UILoading.progressValue >= 100;
            // Without an asset facade the preload counts as unfinished, so only a forced call
            // closes the screen.
            if (!barFull || !LuaLoadingCompleted || !(AppServices.Assets?.IsPerloadingCompleted ?? false)) return;
        }
        var go = m_LoadingEntity;
        // Both fields are cleared before the release, so IsLoading is already false and a repeated
        // call returns at the top.
        m_LoadingEntity = null;
        UILoading = null;
        if (AppServices.Assets != null) AppServices.Assets.ReleaseEntity(go);
        else EngineObject.Destroy(go);
        Main.UiRoot?.UpdateAdaption();
    }
}

/// <summary>The loading screen's view: a background picture, a bar that advances 3 a frame to full, a tip.</summary>
public sealed class LoadingUI : View
{
    public float progressValue;
    public Engine.Ui.Image? bg;
    public Engine.Ui.Widgets.Slider? slider;
    public Engine.Ui.Text? tip;
    public string? SpriteKey { get; private set; }
    public string Tip { get; private set; } = "";
    public float SliderValue { get; private set; }
    public const float SliderMax = 100f;

    public bool LoadingCompleted => progressValue >= 100;

    public void Init(string spriteUrl, string tipStr)
    {
        bg = SceneObject.Transform.Find("@bg")?.SceneObject.GetComponent<Engine.Ui.Image>();
        slider = SceneObject.Transform.Find("@loading/@slider")?.SceneObject.GetComponent<Engine.Ui.Widgets.Slider>();
        tip = SceneObject.Transform.Find("@loading/@tip")?.SceneObject.GetComponent<Engine.Ui.Text>();
        if (slider != null) slider.maxValue = SliderMax;
        if (!string.IsNullOrEmpty(spriteUrl))
        {
            // released through the facade at destruction, so the pool's use does not leak
            var sprite = AppServices.Assets?.LoadAssetSync(spriteUrl, AssetFileType.Sprite, 0x20201, 30f);
            if (sprite != null)
            {
                // Recorded only after a successful load, so OnDestroy releases exactly what was
                // taken, even when there is no image to show it.
                SpriteKey = spriteUrl;
                if (bg != null && sprite is Engine.Rendering.Sprite s) bg.Sprite = s;
            }
        }
        bg?.SceneObject.SetActive(true);
        if (!string.IsNullOrEmpty(tipStr))
        {
            Tip = tipStr;
            if (tip != null)
            {
                tip.TextValue = tipStr;
                tip.SceneObject.SetActive(true);
            }
        }
        else tip?.SceneObject.SetActive(false);
        progressValue = 0;
        ShowBar();
    }

    void ShowBar()
    {
        // Steps of 3 overshoot the end: 33 updates give 99 and the 34th gives 102, shown as 100.
        SliderValue = Math.Min(SliderMax, progressValue);
        if (slider != null) slider.value = SliderValue;
    }

    protected override void Update()
    {
        if (progressValue >= 100) return;
        progressValue += 3;
        ShowBar();
        // Reached once per fill, because the check at the top stops later frames; a refused close
        // is not retried from here.
        if (progressValue >= 100) LoadingUIManager.Instance().DestoryLoadingUI(false);
    }

    protected override void OnDestroy()
    {
        if (SpriteKey != null) AppServices.Assets?.ReleaseAsset(SpriteKey, AssetFileType.Sprite);
        SpriteKey = null;
        if (bg.IsAlive()) bg.Sprite = null;
    }
}
