using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the UI's sorted queue: the sprite's pixel size over its pixels per unit in world units,
/// around its pivot, through the object's transform and the renderer's camera (none: overlay, world units are pixels).
/// A named sprite key that cannot be found draws nothing and logs once.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? m_Sprite;
    public string m_SpriteKey = "";
    public Color m_Color = Color.White;
    public Camera? m_Camera;

    private string _resolved = "";
    private readonly ScreenVertex[] _verts = new ScreenVertex[4];
    private static readonly int[] _indices = [0, 1, 2, 2, 3, 0];

    public override Camera? Camera => m_Camera;

    public Sprite? Sprite
    {
        get
        {
            if (m_SpriteKey.Length > 0 && _resolved != m_SpriteKey)
            {
                _resolved = m_SpriteKey;
                m_Sprite = RenderAssets.LoadSprite(m_SpriteKey);
                if (m_Sprite is null) EngineLog.Error("SpriteRenderer::Sprite():sprite missing(" + m_SpriteKey + ")");
            }
            return m_Sprite;
        }
        set
        {
            m_Sprite = value;
            m_SpriteKey = "";
            _resolved = "";
        }
    }

    public Color Color { get => m_Color; set => m_Color = value; }

    public override void Emit(ScreenDrawList queue)
    {
        var s = Sprite;
        if (s is null || s.Texture.IsDisposed) return;
        float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
        float w = s.Rect.Width / ppu, h = s.Rect.Height / ppu;
        float x0 = -s.NormalizedPivot.X * w, y0 = -s.NormalizedPivot.Y * h;
        var m = Transform.LocalToWorldMatrix;
        var uv = s.OuterUv;
        Color32 c = m_Color;
        Span<Vector2> corners = [new(x0, y0), new(x0, y0 + h), new(x0 + w, y0 + h), new(x0 + w, y0)];
        Span<Vector2> uvs = [new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y)];
        for (int i = 0; i < 4; i++)
            _verts[i] = new ScreenVertex { Position = ToScreen(Vector3.Transform(new Vector3(corners[i], 0), m)), Uv = uvs[i], Color = c };
        Rect? clip = TryGetClip(out var r) ? r : null;
        queue.AddMesh(s.Texture, SharedMaterial, _verts, _indices, clip);
    }
}
