using System.Numerics;
using Client.World;
using Engine;

namespace Sample.Bench;

/// <summary>
/// The head-up display's vertex work written plainly, for the quads the running display holds when it is made:
/// every frame the quads of moving titles and flying numbers are written again (anchor, pixel offset at the screen
/// scale, uv, colour, four vertices each), as the display rebuilds those meshes; resting titles' quads are written
/// once, as the display keeps their mesh. Indices are written once for the most quads.
/// </summary>
internal sealed class BareHud
{
    private readonly List<HUDVertex> _moving = new(), _resting = new();
    private readonly Vector3[] _positions;
    private readonly Vector2[] _offsets, _uvs;
    private readonly Color32[] _colours;
    private readonly int[] _indices;

    public BareHud()
    {
        Collect(HUDTitleRender.Instance.dynamicBatcher.HUDMeshRender, _moving);
        Collect(HUDNumberRender.Instance.HUDMeshRender, _moving);
        Collect(HUDTitleRender.Instance.staticBatcher.HUDMeshRender, _resting);
        int quads = _moving.Count + _resting.Count;
        _positions = new Vector3[quads * 4];
        _offsets = new Vector2[quads * 4];
        _uvs = new Vector2[quads * 4];
        _colours = new Color32[quads * 4];
        _indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int o = q * 4;
            _indices[q * 6] = o; _indices[q * 6 + 1] = o + 1; _indices[q * 6 + 2] = o + 2;
            _indices[q * 6 + 3] = o + 2; _indices[q * 6 + 4] = o + 3; _indices[q * 6 + 5] = o;
        }
        Write(_resting, _moving.Count);
    }

    public int MovingQuads => _moving.Count;
    public int RestingQuads => _resting.Count;

    private static void Collect(HUDRender render, List<HUDVertex> into)
    {
        for (int m = 0; m < render.validList.size; m++)
        {
            var list = render.validList[m].HUDVertexList;
            for (int i = 0; i < list.size; i++)
                if (list[i] is { } v) into.Add(v);
        }
    }

    public void Frame() => Write(_moving, 0);

    private void Write(List<HUDVertex> quads, int first)
    {
        float scale = HUDMesh.CameraScaleX;
        for (int i = 0; i < quads.Count; i++)
        {
            var v = quads[i];
            float s = scale * v.Scale * (v.TitleType == HUDTitleType.Level ? 0.8f : 1f);
            int o = (first + i) * 4;
            Corner(o, v, v.vecRU, v.uvRU, s);
            Corner(o + 1, v, v.vecRD, v.uvRD, s);
            Corner(o + 2, v, v.vecLD, v.uvLD, s);
            Corner(o + 3, v, v.vecLU, v.uvLU, s);
        }
    }

    private void Corner(int at, HUDVertex v, Vector2 corner, Vector2 uv, float s)
    {
        _positions[at] = v.WorldPos;
        _offsets[at] = (corner + v.Offset) * s + v.Move;
        _uvs[at] = uv;
        _colours[at] = v.vertexColor;
    }
}
