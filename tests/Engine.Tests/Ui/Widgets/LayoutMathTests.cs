/*
 * Checks the arithmetic behind layout groups, grids and scrolling, and the listener rules of
 * UiEvent, without a host or scene. The layout functions write positions and sizes into spans
 * supplied by the caller, which the tests compare with values worked out by hand. The event tests
 * record the calls in lists to check order, removal and error handling.
 */
using Engine.Ui.LayoutGroups;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class LayoutMathTests
{
    /// <summary>
    /// Each item is minimum, preferred and flexible size. Together the three have minimum 40 and
    /// preferred 120 before spacing, and just the second can take surplus.
    /// </summary>
    static readonly LayoutItem[] _three = { new(10, 50, 0), new(20, 50, 1), new(10, 20, 0) };

    [Theory]
    // size, expected sizes: below min-total everything stays at min; between min and preferred the
    // children grow together; above preferred only the flexible child takes the rest.
    [InlineData(40f, 10f, 20f, 10f)]     // min total 40 + 2*5 spacing = 50 > 40: still min
    [InlineData(90f, 30f, 35f, 15f)]     // halfway between min 50 and preferred 130
    [InlineData(200f, 50f, 120f, 20f)]   // preferred 130, surplus 70 to the flexible one
    public void AlongTheMainAxis(float size, float s0, float s1, float s2)
    {
        Span<float> pos = stackalloc float[3], sizes = stackalloc float[3];
        // For size 90 the growth share is (90 - 50) / (130 - 50) = 0.5, so the items get 10 + 20 =
        // 30, 20 + 15 = 35 and 10 + 5 = 15.
        LayoutMath.DistributeAlong(_three, size, 0, 0, 5, 0, pos, sizes);
        Assert.Equal(new[] { s0, s1, s2 }, sizes.ToArray());
        Assert.Equal(0f, pos[0]);
        Assert.Equal(s0 + 5, pos[1], 3);
        Assert.Equal(s0 + s1 + 10, pos[2], 3);
    }

    [Fact]
    public void SurplusWithoutFlexibleChildrenIsAligned()
    {
        var items = new LayoutItem[] { new(0, 40, 0), new(0, 40, 0) };
        Span<float> pos = stackalloc float[2], sizes = stackalloc float[2];
        LayoutMath.DistributeAlong(items, 200, 10, 10, 0, 0.5f, pos, sizes);
        // Preferred with padding 100, surplus 100, centred: start at 10 + 50.
        Assert.Equal(60f, pos[0]);
        Assert.Equal(100f, pos[1]);
        var total = LayoutMath.CombineAlong(items, 20, 0);
        // Along the axis preferred sizes add up, 40 + 40 + 20 padding; across it the largest
        // counts, 40 + 4 = 44.
        Assert.Equal(100f, total.Preferred);
        var across = LayoutMath.CombineAcross(items, 4);
        Assert.Equal(44f, across.Preferred);
    }

    [Fact]
    public void AcrossTheAxisChildrenFillOrAlign()
    {
        var items = new LayoutItem[] { new(0, 30, 0), new(0, 30, 1) };
        Span<float> pos = stackalloc float[2], sizes = stackalloc float[2];
        LayoutMath.DistributeAcross(items, 100, 0, 0, 1f, true, new float[2], pos, sizes);
        // The item without flexibility keeps its preferred 30 and is aligned to the far end at 100
        // - 30 = 70; the flexible one fills all 100 from 0.
        Assert.Equal(new[] { 30f, 100f }, sizes.ToArray());
        Assert.Equal(new[] { 70f, 0f }, pos.ToArray());
    }

    /// <summary>
    /// Columns count from the left and rows from the top whatever the start corner, so the first
    /// child from LowerLeft is in row 1. Filling horizontally, child 4 gets column 4 % 3 = 1 and
    /// row 4 / 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 4, 1, 1)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, 0, 2, 0)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, 0, 0, 1)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 2, 0, 2)]
    public void GridCellsFollowCornerAndAxis(GridCorner corner, GridAxis axis, int child, int col, int row)
    {
        // 5 children, 3 columns fit in 320 with 100 cells and 10 spacing.
        var cells = new (int, int)[5];
        // Three cells and two gaps need 3 * 100 + 2 * 10 = 320, an exact fit that must still count
        // as three.
        var (cols, rows) = GridMath.Cells(5, GridConstraint.Flexible, 0, corner, axis, 320, 320, 100, 100, 10, 10, cells);
        Assert.Equal(axis == GridAxis.Horizontal ? (3, 2) : (2, 3), (cols, rows));
        Assert.Equal((col, row), cells[child]);
    }

    [Fact]
    public void GridConstraintsAndRowCount()
    {
        Assert.Equal((2, 2), GridMath.ColumnsWanted(GridConstraint.FixedColumnCount, 2, 7));
        // Seven children in three rows need 7 / 3 columns, rounded up to 3.
        Assert.Equal((3, 3), GridMath.ColumnsWanted(GridConstraint.FixedRowCount, 3, 7));
        Assert.Equal(4, GridMath.RowsNeeded(GridConstraint.FixedColumnCount, 2, 7, 0, 0, 100, 0));
        // A width of 320 holds three columns, so seven children take three rows.
        Assert.Equal(3, GridMath.RowsNeeded(GridConstraint.Flexible, 0, 7, 320, 0, 100, 10));
    }
}

public class ScrollMathTests
{
    [Fact]
    public void RubberBandFollowsLessAndNeverPassesTheView()
    {
        Assert.Equal(0f, ScrollMath.RubberDelta(0, 300));
        float small = ScrollMath.RubberDelta(50, 300), big = ScrollMath.RubberDelta(5000, 300);
        Assert.InRange(small, 0f, 50f);
        Assert.InRange(big, small, 300f);
        // Pulling the other way gives the same distance with the opposite sign.
        Assert.Equal(-small, ScrollMath.RubberDelta(-50, 300), 4);
    }

    [Fact]
    public void SmoothDampArrivesWithoutOvershootAndInertiaStops()
    {
        float v = 0, x = 100;
        // v carries the velocity from call to call. 120 frames last 2 seconds, twenty times the
        // smoothing time.
        for (int i = 0; i < 120; i++) x = ScrollMath.SmoothDamp(x, 0, ref v, 0.1f, 1f / 60f);
        Assert.InRange(x, -0.001f, 0.01f);
        float speed = 1000;
        for (int i = 0; i < 600 && speed != 0; i++) speed = ScrollMath.Decelerate(speed, 0.135f, 1f / 60f);
        // Multiplying by a fraction would leave a tiny remainder, so reaching exactly 0 needs a
        // cutoff in Decelerate.
        Assert.Equal(0f, speed);
    }
}

public class UiEventTests
{
    [Fact]
    public void RemoveAllDropsOnlyRuntimeListenersAndAuthoredRunFirst()
    {
        var log = new List<string>();
        var ev = new UiEvent<int>();
        // The runtime listener is added first on purpose: authored ones must still run before it.
        ev.AddListener(v => log.Add("run" + v));
        ev.AddPersistentListener(v => log.Add("authored" + v));
        ev.Invoke(1);
        ev.RemoveAllListeners();
        ev.Invoke(2);
        Assert.Equal(new[] { "authored1", "run1", "authored2" }, log);
        Assert.Equal(1, ev.GetPersistentEventCount());
        Assert.Equal(0, ev.GetRuntimeEventCount());
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndOthersRunAndListenersMayChangeTheListWhileCalled()
    {
        var errors = new List<string>();
        // LogError is static and shared, so the old handler is kept and put back in the finally
        // block even when an assertion fails.
        var old = UiEventBase.LogError;
        UiEventBase.LogError = errors.Add;
        try
        {
            var ev = new UiEvent();
            int n = 0;
            ev.AddListener(() => throw new InvalidOperationException("bad"));
            // Declared before the lambda so that the lambda can capture the variable and remove
            // itself by the same reference.
            Action? self = null;
            self = () => { n++; ev.RemoveListener(self!); };
            ev.AddListener(self);
            ev.Invoke();
            ev.Invoke();
            // The listener removes itself during the first Invoke and is not called in the second,
            // while the throwing one stays and logs both times.
            Assert.Equal(1, n);
            Assert.Equal(2, errors.Count);
            Assert.Contains("bad", errors[0]);
        }
        finally
        {
            UiEventBase.LogError = old;
        }
    }
}
