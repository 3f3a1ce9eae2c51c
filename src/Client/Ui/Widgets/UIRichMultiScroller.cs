using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Client.Ui.Widgets;

/// <summary>
/// A virtualised list over a scroll view: each item has its own template and its own size along the scroll
/// axis; only visible items exist, the others wait in a pool of at most three per template name. Pulling the
/// content more than 100 units past an end and letting go reports that end. Main thread only. Sizes are read
/// when data is set: change them through <see cref="SetData"/>.
/// </summary>
public sealed class UIRichMultiScroller : Component, IEndDragHandler
{
    public enum Layout { Horizontal = 0, Vertical = 1 }

    const int MaxPooled = 3;
    const float PullDistance = 100f;

    /// <summary>Told each time an item becomes visible, with its object and index.</summary>
    public Action<SceneObject, int>? OnItemUpdate;
    /// <summary>Told the end pulled past: "top", "bottom", "left" or "right".</summary>
    public Action<string>? OnPull;
    public Layout layout = Layout.Horizontal;
    public int itemFixedSize = 500;
    public int[]? itemFloatSizes;
    public float contentSize;
    public SceneObject[]? itemPrefabs;
    public readonly Dictionary<int, SceneObject?> dataItem = new();
    public readonly Dictionary<string, Queue<SceneObject>> pools = new();
    public ScrollRect? scrollRect;
    public Vector2 viewSize;

    Action<Vector2>? _onValueChange;
    // Start offsets summed once per data set, in the same order as a sum from the start, so the values are the
    // same while a pass stays linear instead of quadratic.
    float[] _offsets = Array.Empty<float>();
    int[]? _offsetsFor;

    /// <summary>Replaces the list. <paramref name="size"/> and <paramref name="prefabs"/> are per item and must
    /// have the same length; a mismatch logs and keeps the list shown so far.</summary>
    public void SetData(int[] size, int fixedSize, SceneObject[] prefabs, Action<SceneObject, int>? onItemUpdate)
    {
        if (scrollRect == null) initScrollRect();
        if (size == null || prefabs == null || size.Length != prefabs.Length)
        {
            Loger.Error("ui rich multiscroller setdata error: size.length must equal to prefabs.length");
            return;
        }
        foreach (var index in KeysOfShown()) DelItem(index);
        dataItem.Clear();

        OnItemUpdate = onItemUpdate;
        itemFloatSizes = size;
        _offsetsFor = null;
        itemPrefabs = prefabs;
        itemFixedSize = fixedSize;
        contentSize = 0;
        for (int i = 0; i < size.Length; i++) contentSize += size[i];

        if (scrollRect?.content is { } content)
            content.SizeDelta = layout == Layout.Vertical ? new Vector2(itemFixedSize, contentSize) : new Vector2(contentSize, itemFixedSize);

        for (int i = size.Length - 1; i >= 0; i--)
        {
            string name = prefabs[i]?.Name ?? "";
            if (!pools.ContainsKey(name)) pools[name] = new Queue<SceneObject>();
            dataItem[i] = null;
        }
        OnValueChange(Vector2.Zero);
    }

    List<int> KeysOfShown()
    {
        var keys = new List<int>();
        foreach (var kv in dataItem) if (kv.Value != null) keys.Add(kv.Key);
        return keys;
    }

    #pragma warning disable IDE1006 // the system's given name
    public void initScrollRect()
    #pragma warning restore IDE1006
    {
        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect == null)
        {
            Loger.Error("must add component ScrollRect");
            return;
        }
        var content = scrollRect.content;
        if (content == null)
        {
            Loger.Error("ScrollRect need content");
            return;
        }
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        layout = scrollRect.horizontal ? Layout.Horizontal : Layout.Vertical;
        scrollRect.onValueChanged.RemoveAllListeners();
        _onValueChange ??= OnValueChange;
        scrollRect.onValueChanged.AddListener(_onValueChange);
        var view = scrollRect.viewport ?? Transform as RectTransform;
        if (view != null) viewSize = view.Rect.Size;
    }

    /// <summary>The visibility pass: creates items that came into view and takes down those that left it.</summary>
    public void OnValueChange(Vector2 vec)
    {
        int n = dataItem.Count;
        for (int i = 0; i < n; i++)
        {
            if (!dataItem.TryGetValue(i, out var obj)) continue;
            bool visible = isDataVisible(i);
            if (visible && obj == null)
            {
                var item = NewItem(i);
                if (item != null && OnItemUpdate != null)
                {
                    // A script error filling one row must not leave the rows after it missing.
                    try { OnItemUpdate(item, i); }
                    catch (Exception e)
                    {
                        Loger.Error("UIRichMultiScroller.OnItemUpdate(): item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                    " on '" + item.Transform.GetPath() + "' threw (" + e.GetType().Name + ": " + e.Message + ")");
                    }
                }
            }
            else if (!visible && obj != null)
            {
                DelItem(i);
            }
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    public bool isDataVisible(int index)
    #pragma warning restore IDE1006
    {
        var content = scrollRect?.content;
        if (content == null || itemFloatSizes == null || (uint)index >= (uint)itemFloatSizes.Length) return false;
        var p = content.AnchoredPosition;
        float a = getFloatSize(index);
        float s = itemFloatSizes[index];
        if (layout == Layout.Horizontal) return p.X + a >= -s && p.X + a < viewSize.X;
        return a - p.Y < viewSize.Y + s && a - p.Y + s >= 0;
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Where the item starts along the scroll axis: the sizes of all items before it.</summary>
    public float getFloatSize(int index)
    #pragma warning restore IDE1006
    {
        var sizes = itemFloatSizes;
        if (sizes == null) return 0;
        if (!ReferenceEquals(_offsetsFor, sizes) || _offsets.Length != sizes.Length + 1)
        {
            if (_offsets.Length != sizes.Length + 1) _offsets = new float[sizes.Length + 1];
            float sum = 0;
            for (int i = 0; i < sizes.Length; i++) { _offsets[i] = sum; sum += sizes[i]; }
            _offsets[sizes.Length] = sum;
            _offsetsFor = sizes;
        }
        return _offsets[Math.Clamp(index, 0, sizes.Length)];
    }

    public SceneObject? NewItem(int index)
    {
        var content = scrollRect?.content;
        if (content == null || itemPrefabs == null || (uint)index >= (uint)itemPrefabs.Length) return null;
        var prefab = itemPrefabs[index];
        if (prefab == null || prefab.IsDestroyed) return null;
        SceneObject obj;
        if (pools.TryGetValue(prefab.Name, out var pool) && pool.Count > 0)
        {
            obj = pool.Dequeue();
            obj.SetActive(true);
        }
        else
        {
            obj = EngineObject.Instantiate(prefab, content);
            obj.Name = prefab.Name;
            obj.Layer = content.SceneObject.Layer;
            obj.SetActive(true);
            if (obj.Transform is RectTransform rt)
            {
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
            }
        }
        float a = getFloatSize(index);
        obj.Transform.LocalPosition = layout == Layout.Horizontal ? new Vector3(a, 0, 0) : new Vector3(0, -a, 0);
        dataItem[index] = obj;
        return obj;
    }

    public void DelItem(int index)
    {
        if (!dataItem.TryGetValue(index, out var obj) || obj == null) return;
        // The pool is the template's: scripts often rename the items they fill.
        string name = itemPrefabs != null && (uint)index < (uint)itemPrefabs.Length && itemPrefabs[index] != null
            ? itemPrefabs[index].Name : obj.Name;
        if (!pools.TryGetValue(name, out var pool)) pools[name] = pool = new Queue<SceneObject>();
        if (pool.Count < MaxPooled)
        {
            obj.SetActive(false);
            pool.Enqueue(obj);
        }
        else
        {
            Destroy(obj);
        }
        dataItem[index] = null;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var content = scrollRect?.content;
        if (content == null) return;
        var p = content.AnchoredPosition;
        var own = (Transform as RectTransform)?.SizeDelta ?? Vector2.Zero;
        string? end = null;
        if (layout == Layout.Vertical)
        {
            if (p.Y < -PullDistance) end = "top";
            else if (p.Y + own.Y - content.SizeDelta.Y > PullDistance) end = "bottom";
        }
        else
        {
            if (p.X > PullDistance) end = "left";
            else if (p.X + content.SizeDelta.X - own.X < -PullDistance) end = "right";
        }
        if (end != null) OnPull?.Invoke(end);
    }
}
