using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.LayoutGroups;

namespace Client.Ui.Widgets;

/// <summary>
/// Lays the legacy label on its object out in columns: characters run down from the top edge and the lines become
/// columns from the right edge leftwards. The label is switched to overflow both ways and out of raycasts.
/// </summary>
public sealed class VerticalText : BaseMeshEffect
{
    /// <summary>Distance between characters of a column, in font sizes.</summary>
    public float spacing = 1f;
    #pragma warning disable IDE1006 // the system's given name
    float lineSpacing = 1f;
    float textSpacing = 1f;
    float xOffset;
    float yOffset;
    Text? text;
    #pragma warning restore IDE1006

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text == null) return;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || text == null) return;
        int fontSize = text.FontSize;
        lineSpacing = text.LineSpacing * fontSize;
        textSpacing = spacing * fontSize;
        var size = text.RectTransform.SizeDelta;
        xOffset = size.X * 0.5f - fontSize / 2;
        yOffset = size.Y * 0.5f - fontSize / 2;
        var gen = text.CachedTextGenerator;
        var lines = gen.Lines;
        for (int x = 0; x < lines.Count; x++)
        {
            int start = lines[x].StartCharIdx;
            if (x + 1 < lines.Count)
            {
                // The last character before the next line is its break, which stays where it is.
                int end = lines[x + 1].StartCharIdx - 1;
                for (int i = start; i < end; i++) modifyText(vh, i, i - start, x);
            }
            else
            {
                for (int i = start; i < gen.CharacterCountVisible; i++) modifyText(vh, i, i - start, x);
            }
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Centres character <paramref name="i"/> on column <paramref name="charXPos"/>, row <paramref name="charYPos"/>.</summary>
    void modifyText(VertexHelper helper, int i, int charYPos, int charXPos)
    #pragma warning restore IDE1006
    {
        int first = i * 4;
        if (first + 3 >= helper.CurrentVertCount) return;
        var c = (helper.GetVertex(first).Position + helper.GetVertex(first + 2).Position) * 0.5f;
        var to = new Vector3(xOffset - charXPos * lineSpacing, yOffset - charYPos * textSpacing, 0);
        for (int k = 0; k < 4; k++)
        {
            var v = helper.GetVertex(first + k);
            v.Position = v.Position - c + to;
            helper.SetUIVertex(v, first + k);
        }
    }
}

/// <summary>
/// A filled radar chart of property values: corner j lies at j·360/n degrees clockwise from straight up, at
/// value/maxValue of radius r. Scripts read the outer ring's corners to place the axis labels.
/// </summary>
public sealed class PropertyRadar : MaskableGraphic
{
    public int maxValue = 5;
    #pragma warning disable IDE1006 // the system's given name
    float[]? values;
    Vector3[] vertexes = Array.Empty<Vector3>();
    Vector3[] maxPoints = Array.Empty<Vector3>();
    #pragma warning restore IDE1006
    public Color color = Color.White;

    /// <summary>The values as floats with their maximum, radius and fill colour; redraws.</summary>
    public void ShowInfo(int[] l, int maxValue, int r, Color c)
    {
        int n = l?.Length ?? 0;
        values = new float[n];
        vertexes = new Vector3[n];
        maxPoints = new Vector3[n];
        for (int i = 0; i < n; i++) values[i] = l![i];
        this.maxValue = maxValue;
        color = c;
        refresh(r);
    }

    /// <summary>The outer ring's corners in local coordinates, one per value; empty before the first <see cref="ShowInfo"/>.</summary>
    public Vector3[] GetMaxPoints() => maxPoints;

    #pragma warning disable IDE1006 // the system's given name
    void refresh(int r)
    #pragma warning restore IDE1006
    {
        int n = values!.Length;
        for (int j = 0; j < n; j++)
        {
            float a = j * 360f / n * 0.017453292f;
            maxPoints[j] = new Vector3(MathF.Sin(a) * r, MathF.Cos(a) * r, 0);
            // A zero maximum would give non-finite corners; the chart then collapses to its centre.
            vertexes[j] = maxValue > 0 ? maxPoints[j] * (values[j] / maxValue) : Vector3.Zero;
        }
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (values == null) return;
        int n = vertexes.Length;
        Color32 c = color;
        for (int i = 0; i < n; i++) vh.AddVert(vertexes[i], c, Vector2.Zero);
        if (IsConvex())
        {
            for (int i = 0; i < n - 2; i++) vh.AddTriangle(0, i + 1, i + 2);
            return;
        }
        // A fan from corner 0 fills the wrong areas of a concave chart; every corner lies on its own ray from the
        // centre, so a fan from the centre covers exactly the chart.
        vh.AddVert(Vector3.Zero, c, Vector2.Zero);
        for (int i = 0; i < n; i++) vh.AddTriangle(n, i, (i + 1) % n);
    }

    bool IsConvex()
    {
        int n = vertexes.Length;
        if (n < 4) return true;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            var a = vertexes[i];
            var b = vertexes[(i + 1) % n];
            var c = vertexes[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-4f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }
}

/// <summary>A grid layout that sets its own rect to its preferred width and height after each input pass, so the
/// grid grows and shrinks with its children without a size fitter.</summary>
public class CustomGridLayoutGroup : GridLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        RectTransform?.SetSizeWithCurrentAnchors(Engine.Ui.RectTransform.Axis.Horizontal, PreferredWidth);
    }

    public override void CalculateLayoutInputVertical()
    {
        base.CalculateLayoutInputVertical();
        RectTransform?.SetSizeWithCurrentAnchors(Engine.Ui.RectTransform.Axis.Vertical, PreferredHeight);
    }
}
