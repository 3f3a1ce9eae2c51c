/*
 * Sizes and places UI rectangles, and finds or adds components. Every width or height change goes
 * through SetSizeDelta, which shifts the two offsets, while the corner setters turn a wanted
 * corner position into the LocalPosition of the pivot. They use the size and pivot of the moment,
 * so set those first; a later change can move the corner.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Client.Core;

/// <summary>Sizing and placing of UI rectangles; sizes change around the pivot through the offsets.</summary>
public static class UiRectEx
{
    public static void SetDefaultScale(this RectTransform trans) => trans.LocalScale = Vector3.One;

    /// <summary>
    /// Brings both anchors together on the pivot's point, so they span no part of the parent.
    /// </summary>
    public static void SetPivotAndAnchors(this RectTransform trans, Vector2 aVec)
    {
        trans.Pivot = aVec;
        trans.AnchorMin = aVec;
        trans.AnchorMax = aVec;
    }

    public static Vector2 GetSize(this RectTransform trans) => trans.Rect.Size;
    public static float GetWidth(this RectTransform trans) => trans.Rect.Width;
    public static float GetHeight(this RectTransform trans) => trans.Rect.Height;

    public static void SetLocalPosition(this RectTransform trans, Vector2 newPos)
        => trans.LocalPosition = new Vector3(newPos.X, newPos.Y, trans.LocalPosition.Z);

    /// <summary>
    /// The pivot lies p.X * w right of this corner and p.Y * h above it: for size 100 x 40, pivot
    /// (0.5, 0.5) and newPos (10, 10), LocalPosition becomes (60, 30). LocalScale is not counted
    /// in.
    /// </summary>
    public static void SetLeftBottomPosition(this RectTransform trans, Vector2 newPos)
    {
        var (w, h, p) = (trans.Rect.Width, trans.Rect.Height, trans.Pivot);
        trans.LocalPosition = new Vector3(newPos.X + p.X * w, newPos.Y + p.Y * h, trans.LocalPosition.Z);
    }

    public static void SetLeftTopPosition(this RectTransform trans, Vector2 newPos)
    {
        var (w, h, p) = (trans.Rect.Width, trans.Rect.Height, trans.Pivot);
        // The pivot is (1 - p.Y) * h below the top edge.
        trans.LocalPosition = new Vector3(newPos.X + p.X * w, newPos.Y - (1 - p.Y) * h, trans.LocalPosition.Z);
    }

    public static void SetRightBottomPosition(this RectTransform trans, Vector2 newPos)
    {
        var (w, h, p) = (trans.Rect.Width, trans.Rect.Height, trans.Pivot);
        trans.LocalPosition = new Vector3(newPos.X - (1 - p.X) * w, newPos.Y + p.Y * h, trans.LocalPosition.Z);
    }

    public static void SetRightTopPosition(this RectTransform trans, Vector2 newPos)
    {
        var (w, h, p) = (trans.Rect.Width, trans.Rect.Height, trans.Pivot);
        trans.LocalPosition = new Vector3(newPos.X - (1 - p.X) * w, newPos.Y - (1 - p.Y) * h, trans.LocalPosition.Z);
    }

    /// <summary>Resizes around the pivot: the pivot's position stays where it was.</summary>
    public static void SetSizeDelta(this RectTransform trans, Vector2 newSize)
    {
        var d = newSize - trans.Rect.Size;
        var p = trans.Pivot;
        // The growth is split by the pivot: from 100 to 200 wide with pivot X 0.25, the left
        // offset moves by -25 and the right by +75.
        trans.OffsetMin -= new Vector2(d.X * p.X, d.Y * p.Y);
        trans.OffsetMax += new Vector2(d.X * (1 - p.X), d.Y * (1 - p.Y));
    }

    public static void SetWidth(this RectTransform trans, float newSize) => trans.SetSizeDelta(new Vector2(newSize, trans.Rect.Height));
    public static void SetHeight(this RectTransform trans, float newSize) => trans.SetSizeDelta(new Vector2(trans.Rect.Width, newSize));
}

/// <summary>Get-or-add of components.</summary>
public static class ComponentEx
{
    /// <summary>The T on <paramref name="iScript"/>'s object, added when missing; null (with an error line) on failure.</summary>
    public static T? AddOrGetComponent<T>(this Component iScript) where T : Component, new()
    {
        T? found = null;
        try
        {
            // A component already there is reused; exceptions other than InvalidOperationException
            // reach the caller.
            found = iScript.GetComponent<T>() ?? iScript.SceneObject.AddComponent<T>();
        }
        catch (InvalidOperationException) { found = null; }
        if (found is null)
            Loger.Error("ComponentEx::AddOrGetComponent():Failed!!(Target:" + iScript.GetType().Name + ") Component:" + typeof(T).Name);
        return found;
    }
}
