/*
 * Wires the sample scene's controls to one status line and feeds a long scrolling list. Start
 * attaches the listeners and hands the list its sizes, templates and the OnItem callback, which
 * fills an item for a given index. Show is the common end of the control callbacks and writes to
 * both the label and the console, while OnListMoved writes to the console alone. Unset references
 * are skipped, so a scene may hold only some of the controls.
 */
using System.Globalization;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Client.Ui.Widgets;

/// <summary>
/// Drives the widgets sample scene: fills its list with 1,000 items of two templates and writes what the
/// button, toggle, slider, input field and link report into a status label.
/// </summary>
public sealed class WidgetsSample : Component
{
    public UIRichMultiScroller? list;
    public SceneObject? rowTemplate;
    public SceneObject? headerTemplate;
    public Text? status;
    public Button? button;
    public Toggle? toggle;
    public Slider? slider;
    public InputField? input;
    public TextSelectorEx? link;
    public int itemCount = 1000;

    int _clicks;
    int _firstShown;

    protected override void Start()
    {
        button?.onClick.AddListener(() => Show("button clicked " + (++_clicks).ToString(CultureInfo.InvariantCulture)));
        toggle?.onValueChanged.AddListener(on => Show("toggle " + (on ? "on" : "off")));
        slider?.onValueChanged.AddListener(v => Show("slider " + v.ToString("0.00", CultureInfo.InvariantCulture)));
        input?.onValueChanged.AddListener(t => Show("typing: " + t));
        input?.onEndEdit.AddListener(t => Show("entered: " + t));
        if (link != null)
        {
            link.onPointerClick = id => Show("link " + id);
            link.onEmptyLinkClick = _ => Show("no link there");
        }
        if (list != null && rowTemplate != null && headerTemplate != null)
        {
            var sizes = new int[itemCount];
            var prefabs = new SceneObject[itemCount];
            for (int i = 0; i < itemCount; i++)
            {
                // Indices 0, 10, 20 and so on are headers; OnItem repeats this test for its text,
                // so both must change together. With 1000 items that gives 100 headers of 40 and
                // 900 rows of 80, 76,000 in sizes.
                bool header = i % 10 == 0;
                sizes[i] = header ? 40 : 80;
                prefabs[i] = header ? headerTemplate : rowTemplate;
            }
            list.OnPull = end => Show("pulled " + end);
            list.SetData(sizes, 700, prefabs, OnItem);
            list.scrollRect?.onValueChanged.AddListener(_ => OnListMoved());
        }
    }

    // A console line each time another item becomes the first one shown, not one per frame of motion; the status
    // label keeps what was last clicked or typed.
    void OnListMoved()
    {
        // MaxValue stands for "no item shown". The lowest index with a live item wins, whatever
        // order dataItem is walked in; _firstShown starts at 0, so resting at the top logs
        // nothing.
        int first = int.MaxValue;
        foreach (var (index, item) in list!.dataItem) if (item != null && index < first) first = index;
        if (first == int.MaxValue || first == _firstShown) return;
        _firstShown = first;
        Host.Console.Add(ConsoleEntryKind.Log, "WidgetsSample: list scrolled to item " + first.ToString(CultureInfo.InvariantCulture));
    }

    void OnItem(SceneObject item, int index)
    {
        var label = item.GetComponentInChildren<Text>();
        // An item without a Text is left before its button is wired.
        if (label == null) return;
        label.TextValue = index % 10 == 0
            ? "Section " + (index / 10).ToString(CultureInfo.InvariantCulture)
            : "Item " + index.ToString(CultureInfo.InvariantCulture);
        if (item.GetComponent<Button>() is { } b)
        {
            // Without this, an object handed in again for another index would also report its
            // earlier one.
            b.onClick.RemoveAllListeners();
            int i = index;
            b.onClick.AddListener(() => Show("item " + i.ToString(CultureInfo.InvariantCulture) + " clicked"));
        }
    }

    void Show(string text)
    {
        if (status != null) status.TextValue = text;
        Host.Console.Add(ConsoleEntryKind.Log, "WidgetsSample: " + text);
    }
}
