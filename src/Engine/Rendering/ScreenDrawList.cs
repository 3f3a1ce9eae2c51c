using System.Numerics;

namespace Engine.Rendering;

/// <summary>One vertex of the screen queue: screen pixels (origin lower left, y up), uv and colour.</summary>
public struct ScreenVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>What a draw command does with the stencil buffer (image-shaped masks).</summary>
public enum StencilOp
{
    /// <summary>No stencil test.</summary>
    None = 0,
    /// <summary>Draw where the stencil equals <see cref="ScreenDrawCommand.StencilRef"/>.</summary>
    Test = 1,
    /// <summary>Where the stencil equals ref − 1, raise it to ref (the mask's shape).</summary>
    Write = 2,
    /// <summary>Where the stencil equals ref, lower it back to ref − 1 (after the mask's children).</summary>
    Unwrite = 3,
}

/// <summary>A run of triangles drawn with one texture, material, clip and stencil state.</summary>
public struct ScreenDrawCommand
{
    public int FirstIndex;
    public int IndexCount;
    public Texture2D Texture;
    public Texture2D? AlphaTexture;
    public Material Material;
    public bool HasClip;
    /// <summary>Screen-space clip rect (pixels, y up) when <see cref="HasClip"/>.</summary>
    public Rect ClipRect;
    public StencilOp Stencil;
    public int StencilRef;
    public bool ColorWrite;
}

/// <summary>A renderer outside the canvas tree (particles, meshes in panels) that joins the sorted screen queue.</summary>
public interface IScreenDrawSource
{
    int SortingLayerID { get; }
    int SortingOrder { get; }
    /// <summary>The camera it is drawn by, null for overlay; ordered with canvases of the same camera.</summary>
    Camera? Camera { get; }
    bool IsVisible { get; }
    /// <summary>Adds its triangles, in screen space, through <see cref="ScreenDrawList.AddMesh(Texture2D, Material?, ReadOnlySpan{ScreenVertex}, ReadOnlySpan{int})"/>.</summary>
    void Emit(ScreenDrawList queue);
}

/// <summary>
/// Screen-space triangles in draw order with the commands that split them (texture, material, clip, stencil): what
/// the UI pass builds and renderers outside the canvas tree add to. Only read by the window's renderer.
/// </summary>
public abstract class ScreenDrawList
{
    public readonly List<ScreenVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<ScreenDrawCommand> Commands = new();

    /// <summary>Commands of the last build: the draw calls a renderer makes.</summary>
    public int DrawCalls => Commands.Count;

    /// <summary>Adds triangles of an outside renderer (screen-space vertices, indices relative to them).</summary>
    public void AddMesh(Texture2D texture, Material? material, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices)
        => AddMesh(texture, material, vertices, indices, null);

    /// <summary>As <see cref="AddMesh(Texture2D, Material?, ReadOnlySpan{ScreenVertex}, ReadOnlySpan{int})"/>, clipped to a screen rect.</summary>
    public void AddMesh(Texture2D texture, Material? material, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices, Rect? clip)
    {
        int baseVertex = Vertices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        int first = Indices.Count;
        foreach (var i in indices) Indices.Add(baseVertex + i);
        AppendCommand(texture, null, material ?? Material.DefaultUi, clip.HasValue, clip ?? default, StencilOp.None, 0, true, first, indices.Length);
    }

    private protected void AppendCommand(Texture2D tex, Texture2D? alpha, Material mat, bool hasClip, Rect clip, StencilOp stencil, int stencilRef, bool colorWrite, int first, int count)
    {
        if (count == 0) return;
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            // Stencil writes are never merged: each mask shape is its own pass.
            if (last.Texture == tex && last.AlphaTexture == alpha && last.Material == mat && last.HasClip == hasClip
                && (!hasClip || last.ClipRect == clip) && last.Stencil == stencil && last.StencilRef == stencilRef
                && last.ColorWrite == colorWrite && stencil is StencilOp.None or StencilOp.Test
                && last.FirstIndex + last.IndexCount == first)
            {
                last.IndexCount += count;
                Commands[^1] = last;
                return;
            }
        }
        Commands.Add(new ScreenDrawCommand
        {
            FirstIndex = first, IndexCount = count, Texture = tex, AlphaTexture = alpha, Material = mat,
            HasClip = hasClip, ClipRect = clip, Stencil = stencil, StencilRef = stencilRef, ColorWrite = colorWrite,
        });
    }
}
