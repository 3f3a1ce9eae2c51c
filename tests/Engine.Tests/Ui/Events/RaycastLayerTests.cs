using Engine.Ui;
using Engine.Ui.Events;
using Engine.Rendering;

namespace Engine.Tests.Ui.Events;

/// <summary>The merge order reads sorting layers through the real layer table: draw order, not the id, decides.</summary>
public class RaycastLayerTests
{
    sealed class Module : IRaycaster
    {
        public object? eventCamera => null;
        public float? EventCameraDepth => 0;
        public int sortOrderPriority => 0;
        public int renderOrderPriority => 0;
        public bool IsRaycasterActive => true;
        public void Raycast(PointerEventData e, List<RaycastResult> r) { }
    }

    [Fact]
    public void AHitOnALaterDrawnLayerComesFirstWhateverItsId()
    {
        // A high id drawn below Default: an id comparison would put it first.
        using var host = new EngineHost();
        const int under = 7301;
        SortingLayer.Add(under, "raycast-under", -1);
        var m = new Module();
        var onDefault = new RaycastResult { gameObject = new SceneObject("default"), module = m, sortingLayer = 0, sortingOrder = -5 };
        var onUnder = new RaycastResult { gameObject = new SceneObject("under"), module = m, sortingLayer = under, sortingOrder = 5 };
        var onGuide = new RaycastResult { gameObject = new SceneObject("guide"), module = m, sortingLayer = SortingLayer.NameToID("guide"), sortingOrder = -9 };

        var list = new List<RaycastResult> { onUnder, onDefault, onGuide };
        list.Sort(RaycastComparer.Instance);
        Assert.Equal(new[] { "guide", "default", "under" }, list.Select(r => r.gameObject!.Name));
    }
}
