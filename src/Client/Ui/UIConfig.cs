using System.Numerics;
using Engine;
using Engine.Ui;

namespace Client.Ui;

#pragma warning disable IDE1006 // the system's given name
/// <summary>How the canvas matches the screen: keep the design width, or the design height.</summary>
public enum eScreenMatchType { Width = 0, Height = 1, Perfect = 2 }
#pragma warning restore IDE1006

/// <summary>The anchor set a panel asks for; only 2, 4 and 6 change anything.</summary>
public enum UILayoutType { None = 0, TopScreen = 1, FightScreen = 2, BottomScreen = 3, FullScreenExcludeTop = 4, FullScreen = 5, TopAndFightScreen = 6 }

/// <summary>
/// The design resolution and the screen metrics derived from the current screen and safe area. Every property is
/// computed on each read (nothing cached), so a resize or rotation is seen at once. Main thread only.
/// </summary>
public static class UIConfig
{
    public const float TopUIHeight = 76f;
    public const float BottomUIAnchorsMaxY = 0.573f;

    public static float DesignScreenWidth => 750f;
    public static float DesignScreenHeigh => 1334f;
    /// <summary>750 / 1334 as a single-precision constant.</summary>
    public static float Aspect => 0.5622189f;

    private static float W => Screen.Width;
    private static float H => Screen.Height;

    /// <summary>Height when the screen is strictly wider than the design ratio (750 x 1334 itself matches width).</summary>
    public static eScreenMatchType ScreenMatchType => W / H > 0.5622189f ? eScreenMatchType.Height : eScreenMatchType.Width;

    public static float CanvasScreenHeigh => ScreenMatchType == eScreenMatchType.Height ? 1334f : 750f / W * H;
    public static float CanvasScreenWidth => ScreenMatchType == eScreenMatchType.Height ? 1334f / H * W : 750f;

    /// <summary>Fraction of the screen height above the safe area.</summary>
    public static float SafeAreaToUp { get { var s = UiScreen.SafeArea; return (H - s.Y - s.Height) / H; } }
    /// <summary>Fraction of the screen height below the safe area.</summary>
    public static float SafeAreaToBottom => UiScreen.SafeArea.Y / H;

    public static float CanvasScreenHeighSafeArea => CanvasScreenHeigh * (1 - SafeAreaToUp - SafeAreaToBottom);

    public static Vector2 FightScreenAnchorsMin => new(0, BottomUIAnchorsMaxY);
    public static Vector2 FightScreenAnchorsMax => new(1, 1 - TopUIHeight / CanvasScreenHeighSafeArea);
    public static Vector2 FullScreenExcludeTopAnchorsMin => new(0, 0);
    public static Vector2 FullScreenExcludeTopAnchorsMax => new(1, 1 - TopUIHeight / CanvasScreenHeighSafeArea);
}
