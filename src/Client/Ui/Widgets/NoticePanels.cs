using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Animation;
using Engine.Ui;

namespace Client.Ui.Widgets;

/// <summary>A chapter title card: shown when enabled, calls its callback once when done.</summary>
public interface IChapterCard
{
    bool Enabled { get; set; }
    Action? Callback { get; set; }
}

/// <summary>
/// A chapter title card: puts chapter 0's number and name sprites on its two sprite renderers, lets its animation
/// play, and closes itself after half of the current clip (game time), telling its callback once. Enabling it again
/// starts over. Missing content is reported and the card closes without showing.
/// </summary>
public sealed class SelectChapterSprite : Component, IChapterCard
{
    public const string IndexPath = "0/zhangjie/chapter_index";
    public const string NamePath = "0/zi/chapter_name";

    public Sprite[]? chapter_sprites;
    public Sprite[]? chapter_indexs;
    #pragma warning disable IDE1006 // the system's given name
    SpriteRenderer? chapter_index;
    SpriteRenderer? chapter_name;
    int index;
    Animator? animator;
    float length;

    /// <summary>Told once when the card closes, then dropped (a script function is released by its wrapper).</summary>
    public Action? luacallback { get; set; }
    #pragma warning restore IDE1006

    Action? IChapterCard.Callback { get => luacallback; set => luacallback = value; }

    /// <summary>Seconds from enabling to closing.</summary>
    public float Length => length;

    protected override void OnEnable()
    {
        chapter_index = Transform.Find(IndexPath)?.SceneObject.GetComponent<SpriteRenderer>();
        chapter_name = Transform.Find(NamePath)?.SceneObject.GetComponent<SpriteRenderer>();
        index = 0;
        if (chapter_sprites is { Length: > 0 } && chapter_name != null && index < chapter_sprites.Length) chapter_name.Sprite = chapter_sprites[index];
        if (chapter_indexs != null && index < chapter_indexs.Length && chapter_indexs[index] != null && chapter_index != null)
            chapter_index.Sprite = chapter_indexs[index];
        animator = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Animator>() : null;
        if (chapter_index == null || chapter_name == null || animator == null)
            EngineLog.Error("SelectChapterSprite::OnEnable():card content missing on " + Transform.GetPath());
        length = (animator?.CurrentClipLength ?? 0f) * 0.5f;
        StopAllRoutines();
        StartRoutine(CloseSelf(length));
    }

    IEnumerator CloseSelf(float exit_time)
    {
        yield return new WaitForSeconds(exit_time);
        SceneObject.SetActive(false);
        var cb = luacallback;
        luacallback = null;
        cb?.Invoke();
        Enabled = false;
    }
}

/// <summary>Shows a success or a failure picture for one second after the latest call; the most recent instance to
/// start is the one the static call reaches.</summary>
public sealed class ShowImgUI : Component
{
    #pragma warning disable IDE1006 // the system's given name
    static ShowImgUI? currentShowImgUI;
    SceneObject? successObject;
    SceneObject? failureObject;
    #pragma warning restore IDE1006

    protected override void Start()
    {
        currentShowImgUI = this;
        successObject = Transform.Find("success")?.SceneObject;
        failureObject = Transform.Find("failure")?.SceneObject;
        successObject?.SetActive(false);
        failureObject?.SetActive(false);
        if (Transform.Parent != null) SceneObject.KeepAcrossSceneLoads(Transform.Parent.SceneObject);
    }

    protected override void OnDestroy()
    {
        if (currentShowImgUI == this) currentShowImgUI = null;
    }

    public static void ShowImage(bool flag)
    {
        var ui = currentShowImgUI;
        if (ui == null || ui.IsDestroyRequested) return;
        ui.successObject?.SetActive(flag);
        ui.failureObject?.SetActive(!flag);
        ui.CancelInvoke(nameof(HideImage));
        ui.Invoke(nameof(HideImage), ui.HideImage, 1f);
    }

    public void HideImage()
    {
        successObject?.SetActive(false);
        failureObject?.SetActive(false);
    }
}

/// <summary>Shows a text for one second after the latest call, through the legacy label on its object.</summary>
public sealed class ShowTextUI : Component
{
    #pragma warning disable IDE1006 // the system's given name
    static ShowTextUI? currentShowTextUI;
    Text? text;
    #pragma warning restore IDE1006

    protected override void Start()
    {
        text = GetComponent<Text>();
        currentShowTextUI = this;
        SceneObject.SetActive(false);
        if (Transform.Parent != null) SceneObject.KeepAcrossSceneLoads(Transform.Parent.SceneObject);
    }

    protected override void OnDestroy()
    {
        if (currentShowTextUI == this) currentShowTextUI = null;
    }

    public static void SetText(string? content)
    {
        var ui = currentShowTextUI;
        if (ui == null || ui.IsDestroyRequested) return;
        if (ui.text != null) ui.text.TextValue = content ?? "";
        ui.CancelInvoke(nameof(HideText));
        ui.Invoke(nameof(HideText), ui.HideText, 1f);
        ui.SceneObject.SetActive(true);
    }

    public void HideText()
    {
        if (text == null) return;
        text.TextValue = "";
        SceneObject.SetActive(false);
    }
}
