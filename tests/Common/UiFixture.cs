using System.Numerics;

namespace TestCommon;

/// <summary>
/// The UI world as the engine's widget tests use it: the design size with canvas point (x, y) at screen point
/// (375 + x, 667 + y), no frame before a click, five drag steps, the UI log left to the console.
/// </summary>
public sealed class UiFixture : UiWorld
{
    public UiFixture() : base(captureLog: false) { }

    public static new Vector2 Screen(float x, float y) => new(DesignWidth / 2f + x, DesignHeight / 2f + y);
}
