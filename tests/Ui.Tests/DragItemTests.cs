/*
 * Drives the drag widgets through simulated pointer input and checks what their callbacks report
 * and where the dragged item ends up. The helpers build slots whose child, named "item", carries
 * the image and the widget under test. A test sets the item's info and callbacks, drags with
 * UiWorld, then reads the parent, position and flags. Drags made with release: false stop
 * mid-gesture so that the state under the pointer can be checked before the mouse goes up.
 */
using System.Numerics;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Ui.Tests;

public sealed class DragItemTests : IDisposable
{
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// A slot at (x, y) with its "item" child carrying the panel image and the drag component.
    T Slot<T>(string name, float x, float y, SceneObject? parent = null) where T : Component, new()
    {
        // Item names are the same in all slots, so a report has to come from the slot's name or
        // cell to tell two targets apart.
        var slot = _w.Rect(name, x, y, 100, 100, parent);
        var item = _w.Rect("item", 0, 0, 90, 90, slot);
        item.AddComponent<Pz_Image>();
        return item.AddComponent<T>();
    }

    [Fact]
    public void Slot_items_report_their_own_and_the_target_slot()
    {
        var a = Slot<PlotChangeItem2>("A", -200, 0);
        Slot<PlotChangeItem2>("B", 200, 0);
        var reports = new List<(string, string)>();
        a.SetItemInfo(7);
        int begun = 0;
        a.SetLuaFunction((_, own, target) => reports.Add((own, target)), _ => begun++);
        // The pointer travels 390 to the right, from -190 to 200. An item that jumped to the
        // pointer would sit at 400 in its slot, while one that keeps its grab offset ends a little
        // under 390.
        _w.Drag(_w.Screen(-190, 10), _w.Screen(200, 0), release: false);
        // it follows the pointer from where the drag began (the event system's threshold in), at z 0
        Assert.InRange(a.Transform.LocalPosition.X, 300, 400);
        Assert.Equal(0f, a.Transform.LocalPosition.Z);
        Assert.False(a.GetComponent<Pz_Image>()!.RaycastTarget);
        Assert.Equal("A", a.Transform.Parent!.SceneObject.Name);
        // The slot itself, not the item, has become the last sibling, which draws it over the
        // other slots while the item stays its child.
        Assert.Equal(a.Transform.Parent.Parent!.ChildCount - 1, a.Transform.Parent.GetSiblingIndex());
        _w.Input.MouseUp(_w.Screen(200, 0));
        // The release takes effect in the frame that reads it, so the callback and the snap back
        // are checked after it.
        _w.Frame();
        Assert.Equal([("A", "B")], reports);
        Assert.Equal(1, begun);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.True(a.GetComponent<Pz_Image>()!.RaycastTarget);

        // Dropped over nothing, the item still reports, and the target then reads "item" instead
        // of a slot name.
        _w.Drag(_w.Screen(-200, 0), _w.Screen(0, -400));
        Assert.Equal(("A", "item"), reports[^1]);
    }

    [Theory]
    [InlineData(0, -400, 0, "0")]          // over nothing
    [InlineData(0, 300, 0, "Other")]        // over some other raycast target
    [InlineData(200, 0, 5, "item")]         // over the item of cell 5
    public void Cell_items_report_cells_and_the_hit_name(float x, float y, int targetCell, string hitName)
    {
        var a = Slot<ExChangeItem>("A", -200, 0);
        var b = Slot<ExChangeItem>("B", 200, 0);
        // The arguments are the id and then the cell, so dropping on b must yield target cell 5.
        // Hits that are not cell items yield 0.
        b.SetItemInfo(2, 5);
        _w.Rect("Other", 0, 300, 100, 100).AddComponent<Image>();
        a.SetItemInfo(9, 3);
        (int, int, string)? report = null;
        (int, int)? begin = null;
        a.SetLuaFunction((_, own, target, name) => report = (own, target, name), (_, id, cell) => begin = (id, cell));
        _w.Drag(_w.Screen(-200, 0), _w.Screen(x, y));
        Assert.Equal((9, 3), begin);
        Assert.Equal((3, targetCell, hitName), report);
    }

    /// <summary>
    /// Builds List / Content / Slot1 and Slot2, with DragLayer outside the list as the parent an
    /// item takes while it is dragged.
    /// </summary>
    PlotChangeItem ListItem(out ScrollRect scroll, out Transform dragLayer)
    {
        var viewObj = _w.Rect("List", 0, 0, 400, 600);
        viewObj.AddComponent<Image>();
        scroll = viewObj.AddComponent<ScrollRect>();
        var content = _w.Rect("Content", 0, 0, 400, 600, viewObj);
        scroll.m_Content = (RectTransform)content.Transform;
        dragLayer = _w.Rect("DragLayer", 0, 0, 750, 1334).Transform;
        var item = Slot<PlotChangeItem>("Slot1", 0, 100, content);
        Slot<PlotChangeItem>("Slot2", 0, -100, content);
        item.scro = scroll;
        item.parGob = dragLayer;
        return item;
    }

    [Fact]
    public void A_list_item_leaves_the_list_while_dragged_and_reports_the_target_slot()
    {
        var item = ListItem(out var scroll, out var layer);
        item.SetItemInfo(4, false);
        var reports = new List<string>();
        item.SetLuaFunction((_, slot) => reports.Add(slot), null);
        // Stopping before the release shows the item under DragLayer and vertical scrolling off,
        // so the list cannot scroll along with the drag.
        _w.Drag(_w.Screen(0, 100), _w.Screen(0, -100), release: false);
        Assert.Same(layer, item.Transform.Parent);
        Assert.False(scroll.m_Vertical);
        _w.Input.MouseUp(_w.Screen(0, -100));
        _w.Frame();
        Assert.Equal(["Slot2"], reports);
        Assert.Equal("Slot1", item.Transform.Parent!.SceneObject.Name);
        Assert.True(scroll.m_Vertical);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);

        // The point (300, 500) lies outside the 400 x 600 list, which reaches 200 sideways and 300
        // up, so no slot is hit and the report falls back to "item".
        _w.Drag(_w.Screen(0, 100), _w.Screen(300, 500));
        Assert.Equal("item", reports[^1]);
    }

    [Fact]
    public void An_equipped_list_item_does_not_move_but_restores_both_flags()
    {
        var item = ListItem(out var scroll, out _);
        // The second argument pins the item in place. The drag still switches off scrolling and
        // raycasts and still reports once, so both flags must come back on release.
        item.SetItemInfo(4, true);
        var reports = new List<string>();
        item.SetLuaFunction((_, slot) => reports.Add(slot), null);
        _w.Drag(_w.Screen(0, 100), _w.Screen(0, -100), release: false);
        Assert.False(scroll.m_Vertical);
        Assert.False(item.GetComponent<Pz_Image>()!.RaycastTarget);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        _w.Input.MouseUp(_w.Screen(0, -100));
        _w.Frame();
        Assert.Single(reports);
        Assert.True(scroll.m_Vertical);
        Assert.True(item.GetComponent<Pz_Image>()!.RaycastTarget);
    }

    [Fact]
    public void Pressing_an_empty_slot_leaves_the_list_scrollable()
    {
        var item = ListItem(out var scroll, out _);
        // Id 0 stands for an empty slot here. A press on it must not leave scrolling or the
        // raycast flag switched off.
        item.SetItemInfo(0, false);
        _w.Click(_w.Screen(0, 100));
        Assert.True(scroll.m_Vertical);
        Assert.True(item.GetComponent<Pz_Image>()!.RaycastTarget);
    }

    [Fact]
    public void Disabling_a_dragged_item_snaps_it_back()
    {
        var a = Slot<PlotChangeItem2>("A", -200, 0);
        a.SetItemInfo(1);
        _w.Drag(_w.Screen(-200, 0), _w.Screen(100, 100), release: false);
        Assert.NotEqual(Vector3.Zero, a.Transform.LocalPosition);
        // Disabling in mid-drag has to undo the move and the raycast flag at once, with no frame
        // in between. The later release then finds no drag to finish and must log no error.
        a.Enabled = false;
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.True(a.GetComponent<Pz_Image>()!.RaycastTarget);
        _w.Input.MouseUp(_w.Screen(100, 100));
        _w.Frame();
        Assert.Empty(_w.Errors());
    }
}
