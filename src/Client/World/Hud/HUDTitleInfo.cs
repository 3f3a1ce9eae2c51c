using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui;
using Engine.Rendering;

namespace Client.World;

/// <summary>One line of a title: its quads, type, texts and size.</summary>
public sealed class HUDTilteLine
{
    public readonly BufferList<HUDVertex> HUDVertexList = new();
    public HUDTitleType TitleType;
    /// <summary>The text as received.</summary>
    public string WholeText = "";
    /// <summary>The text without markup.</summary>
    public string ParsedText = "";
    public float Width;
    public float Height;
    /// <summary>Nothing sets it.</summary>
    public string SpriteName = "";
    public int LineIndex;
    /// <summary>Where the line was last placed (y from the anchor) and the block width it was placed against.</summary>
    internal float PlacedY = float.NaN;
    internal float PlacedBlockWidth;

    public HUDTilteLine(HUDTitleType titleType) => TitleType = titleType;

    public void AddVertexList(HUDVertex v) => HUDVertexList.Add(v);

    /// <summary>Forgets the quads (they are not released).</summary>
    public void ClearVertexList() => HUDVertexList.ClearAnSetNull();

    public void UpdateTitleLineInfo(float width, float height, int titleLineIndex)
    {
        Width = width;
        Height = height;
        LineIndex = titleLineIndex;
    }

    public void UpdateTitleLineText(string? wholeText, string? parsedText)
    {
        WholeText = wholeText ?? "";
        ParsedText = parsedText ?? "";
    }

    public void ResetInfo()
    {
        WholeText = ParsedText = "";
        Width = Height = 0;
    }

    public void Destory() => ClearVertexList();
}

/// <summary>
/// The head-up title of one entity: up to ten lines stacked above its anchor, each of a title type whose attribute
/// gives font, colours, style, sizes and alignment. Blocks of lines are added in call order, each standing above the
/// earlier ones. Bound to scripts. Main thread only.
/// </summary>
public sealed class HUDTitleInfo : HUDTitleBase
{
    #pragma warning disable IDE1006 // names the scripts use
    public const int titleLineMax = 10;
    #pragma warning restore IDE1006

    public Transform? transform;
    public float DistToCamera;
    /// <summary>The quads are in the meshes of the title's batch.</summary>
    public bool IsInitHUDMesh;
    public bool IsNeedHide;
    /// <summary>Forces a position update; nothing sets it.</summary>
    public bool IsDirty;
    public float LastMoveTime;
    public readonly HUDTilteLine?[] titleLines = new HUDTilteLine?[titleLineMax];
    public int TitleId;
    /// <summary>Finished blocks.</summary>
    public int TitleLinesCount;
    /// <summary>The slot of the line being built; the slots in use.</summary>
    public int TitleLineNumber;
    /// <summary>Where the next block begins.</summary>
    public float TitleHeight;
    public float CurrentTitleHeight;
    public float CurrentTitleWidth;
    public Dictionary<HUDTitleType, List<int>> TitleTypeLineDict = new();
    public HUDTitleBatcher? TitleBatcher;
    public int BatcherIndex;
    public readonly BufferList<HUDVertex> tempVertexList = new();
    // A line refused because the slots are used up: what would go into it is dropped.
    private bool _lineRefused;
    private CharacterInfo _glyph;

    /// <summary>Quads were added after the title went into its meshes; the next batch update adds them.</summary>
    internal bool HasQuadsOutsideMeshes;

    private static HudFont? Font => HUDSpriteManager.Existing?.HUDFont;

    private static HudTitleAttribute Attr(HUDTitleType t) => HudSetting.Instance.GetTitleSetting(t);

    private bool TransformAlive => transform is { IsDestroyed: false };

    // ---- lines and blocks ----

    public void BeginTitle() => CurrentTitleHeight = CurrentTitleWidth = 0;

    /// <summary>Starts a line of the type in slot <see cref="TitleLineNumber"/>; false (and nothing is added) when all ten slots are used.</summary>
    public bool BeginTitleLine(HUDTitleType titleType)
    {
        if (TitleLineNumber >= titleLineMax)
        {
            Loger.Error("HUDTitleInfo::BeginTitleLine():a title holds at most " + titleLineMax + " lines; the line is dropped (" + TitleId + ", " + titleType + ")");
            _lineRefused = true;
            return false;
        }
        _lineRefused = false;
        titleLines[TitleLineNumber] ??= new HUDTilteLine(titleType);
        if (!TitleTypeLineDict.TryGetValue(titleType, out var list)) TitleTypeLineDict[titleType] = list = new List<int>();
        list.Add(TitleLineNumber);
        return true;
    }

    public void EndTitleLine(float width, float height, string? wholeText, string? parsedText)
    {
        if (_lineRefused) { _lineRefused = false; return; }
        var line = titleLines[TitleLineNumber];
        if (line is not null)
        {
            line.UpdateTitleLineInfo(width, height, TitleLineNumber);
            line.UpdateTitleLineText(wholeText, parsedText);
        }
        CurrentTitleHeight += height;
        CurrentTitleWidth += width;
        TitleLineNumber++;
    }

    public void EndTitle(HUDTitleType titleType)
    {
        TitleLinesCount++;
        AlignTitle(titleType);
        HUDTitleRender.Instance.RefreshFillMesh(this);
    }

    /// <summary>Adds a quad to a line; −1 is the line being built; an empty slot receives nothing.</summary>
    public void AddVertexToTitleLine(HUDVertex node, int titleLineIndex)
    {
        int i = titleLineIndex < 0 ? TitleLineNumber : titleLineIndex;
        if ((uint)i < titleLineMax && titleLines[i] is { } line) line.AddVertexList(node);
    }

    public void UpdateTitleLine(HUDTitleType titleType, int lineIndex, float width, float height, string? wholeText, string? parsedText)
    {
        if (!InTypeList(titleType, lineIndex) || titleLines[lineIndex] is not { } line) return;
        line.UpdateTitleLineInfo(width, height, lineIndex);
        line.UpdateTitleLineText(wholeText, parsedText);
    }

    public List<int>? GetTitleTypeLines(HUDTitleType titleType) => TitleTypeLineDict.TryGetValue(titleType, out var l) ? l : null;

    private bool InTypeList(HUDTitleType titleType, int lineIndex) =>
        (uint)lineIndex < titleLineMax && TitleTypeLineDict.TryGetValue(titleType, out var l) && l.Contains(lineIndex);

    /// <summary>
    /// The height below the type's first line: the heights of the lines in the slots below it plus the type's own
    /// line gap at each change of line type (the first line counts as one).
    /// </summary>
    public float GetTitleHeightStart(HUDTitleType titleType)
    {
        var a = Attr(titleType);
        if (a.IsEmpty || GetTitleTypeLines(titleType) is not { Count: > 0 } slots || slots[0] == 0) return 0;
        float h = 0;
        HUDTitleType? previous = null;
        for (int i = 0; i < slots[0] && i < titleLineMax; i++)
        {
            if (titleLines[i] is not { } line) continue;
            h += line.Height;
            if (previous != line.TitleType) h += a.LineGap;
            previous = line.TitleType;
        }
        return h;
    }

    // ---- content ----

    public override HUDVertex? PushSprite(string spriteName, int nWidth, int nHeight, float fx, float fy)
    {
        if (_lineRefused) return null;
        var v = base.PushSprite(spriteName, nWidth, nHeight, fx, fy)!;
        AddVertexToTitleLine(v, -1);
        NoteNewQuad();
        return v;
    }

    public override HUDVertex? PushChar(HUDTitleType tilteType, CharacterInfo glyph, char ch, float fx, float fy, Color32 charColor)
    {
        if (_lineRefused) return null;
        var v = base.PushChar(tilteType, glyph, ch, fx, fy, charColor)!;
        AddVertexToTitleLine(v, -1);
        NoteNewQuad();
        return v;
    }

    public override HUDVertex? PushShadow(HUDTitleType tilteType, CharacterInfo glyph, char ch, float fx, float fy, Color32 vertexColor, float fMoveX, float fMoveY)
    {
        if (_lineRefused) return null;
        var v = base.PushShadow(tilteType, glyph, ch, fx, fy, vertexColor, fMoveX, fMoveY)!;
        AddVertexToTitleLine(v, -1);
        NoteNewQuad();
        return v;
    }

    /// <summary>A sprite pushed into line <paramref name="lineIndex"/> of the type; none when that slot is not the type's.</summary>
    public HUDVertex? RepushDestroyedSprite(HUDTitleType titleType, int lineIndex, string spriteName, int nWidth, int nHeight, float fx, float fy)
    {
        if (!InTypeList(titleType, lineIndex)) return null;
        var v = base.PushSprite(spriteName, nWidth, nHeight, fx, fy)!;
        AddVertexToTitleLine(v, lineIndex);
        NoteNewQuad();
        return v;
    }

    public HUDVertex? RepushChar(HUDTitleType titleType, int lineIndex, CharacterInfo glyph, char ch, float fx, float fy, Color32 vertexColor)
    {
        if (!InTypeList(titleType, lineIndex)) return null;
        var v = base.PushChar(titleType, glyph, ch, fx, fy, vertexColor)!;
        AddVertexToTitleLine(v, lineIndex);
        NoteNewQuad();
        return v;
    }

    public HUDVertex? RepushShadow(HUDTitleType titleType, int lineIndex, CharacterInfo glyph, char ch, float fx, float fy, Color32 vertexColor, float fMoveX, float fMoveY)
    {
        if (!InTypeList(titleType, lineIndex)) return null;
        var v = base.PushShadow(titleType, glyph, ch, fx, fy, vertexColor, fMoveX, fMoveY)!;
        AddVertexToTitleLine(v, lineIndex);
        NoteNewQuad();
        return v;
    }

    private void NoteNewQuad()
    {
        if (IsInitHUDMesh) HasQuadsOutsideMeshes = true;
    }

    /// <summary>One line of marked-up text of the type, with the type's style; icons sit inline.</summary>
    public void PushLineTitleText(HUDTitleType titleType, string? titleText, int ColorIndex)
    {
        var a = Attr(titleType);
        if (a.IsEmpty) return;
        if (!BeginTitleLine(titleType)) return;
        var (width, height, parsed) = LayOut(titleType, -1, titleText, ColorIndex, a);
        EndTitleLine(width, height, titleText, parsed);
    }

    /// <summary>Lays the text out again in the same slot, reusing nothing of the old quads but the slot.</summary>
    public void UpdateLineTitleText(HUDTitleType titleType, int lineIndex, string? titleText, int colorIndex)
    {
        var a = Attr(titleType);
        if (a.IsEmpty) return;
        DestoryVertexByLineIndex(lineIndex);
        ResetTitleLineInfoByLineIndex(lineIndex);
        var (width, height, parsed) = LayOut(titleType, lineIndex, titleText, colorIndex, a);
        UpdateTitleLine(titleType, lineIndex, width, height, titleText, parsed);
        UpdateTitle(titleType, lineIndex);
    }

    // lineIndex −1: push into the line being built; otherwise re-push into that slot.
    private (float Width, float Height, string Parsed) LayOut(HUDTitleType titleType, int lineIndex, string? text, int colorIndex, in HudTitleAttribute a)
    {
        var parser = HUDTextParse.Instance;
        parser.ParseText(text);
        var font = Font;
        float fy = a.FontOffsetY;
        float lineHeight = a.FontHeight != 0 ? a.FontHeight : font?.GetFontHeight() ?? 0;
        float x = 0, endX = 0;
        var units = parser.HUDCharInfos;
        Color32 textColour = a.FontColor(colorIndex);
        for (int i = 0; i < parser.HUDCharInfoUsedCount; i++)
        {
            ref readonly var u = ref units[i];
            if (u.CharType == HudFontUnitType.UnitType_Icon)
            {
                var icon = lineIndex < 0
                    ? PushSprite(u.SpriteName, u.SpriteWidth, u.SpriteHeight, x, a.SpriteOffsetY)
                    : RepushDestroyedSprite(titleType, lineIndex, u.SpriteName, u.SpriteWidth, u.SpriteHeight, x, a.SpriteOffsetY);
                x += (icon?.width ?? 0) + a.FontGap;
                continue;
            }
            char ch = u.SingleCharacter;
            _glyph = default;
            font?.GetCharacterInfo(ch, ref _glyph);
            if (a.Style != HudTitleAttribute.Effect.None)
            {
                Shadow(titleType, lineIndex, ch, x, fy, a.StyleColor, a.StyleOffsetX, a.StyleOffsetY);
                if (a.Style == HudTitleAttribute.Effect.Outline)
                {
                    Shadow(titleType, lineIndex, ch, x, fy, a.StyleColor, a.StyleOffsetX, -a.StyleOffsetY);
                    Shadow(titleType, lineIndex, ch, x, fy, a.StyleColor, -a.StyleOffsetX, a.StyleOffsetY);
                    Shadow(titleType, lineIndex, ch, x, fy, a.StyleColor, -a.StyleOffsetX, -a.StyleOffsetY);
                }
            }
            var colour = u.IsCustomColor ? u.CustomColor : textColour;
            var glyph = lineIndex < 0
                ? PushChar(titleType, _glyph, ch, x, fy, colour)
                : RepushChar(titleType, lineIndex, _glyph, ch, x, fy, colour);
            x += (glyph?.width ?? 0) + a.FontGap;
            endX = x;
        }
        return (endX - a.FontGap, lineHeight, parser.HUDInputChars);
    }

    private void Shadow(HUDTitleType titleType, int lineIndex, char ch, float x, float y, Color32 colour, float mx, float my)
    {
        if (lineIndex < 0) PushShadow(titleType, _glyph, ch, x, y, colour, mx, my);
        else RepushShadow(titleType, lineIndex, _glyph, ch, x, y, colour, mx, my);
    }

    /// <summary>A sliced bar of the sprite in the line being built; nothing when the sprite is not in the atlas.</summary>
    public void PushSliceTitle(string spriteName, int nWidth, int nHeight, float fx, float fy, float value)
    {
        if (_lineRefused || HUDSpriteManager.Existing?.GetSpriteInfo(spriteName) is null) return;
        tempVertexList.Clear();
        for (int i = 0; i < 9; i++)
        {
            var v = HUDVertex.QueryVertex();
            SetSlice(v, spriteName, nWidth, nHeight, fx, fy);
            tempVertexList.Add(v);
            HUDVertexList.Add(v);
            AddVertexToTitleLine(v, -1);
        }
        NoteNewQuad();
        SlicedFill(spriteName, nWidth, nHeight, value, tempVertexList);
    }

    /// <summary>The same on nine quads the title holds already.</summary>
    public void RepushSliceTitle(string spriteName, int nWidth, int nHeight, float fx, float fy, float value, BufferList<HUDVertex> vertexList)
    {
        if (HUDSpriteManager.Existing?.GetSpriteInfo(spriteName) is null) return;
        for (int i = 0; i < vertexList.size; i++) SetSlice(vertexList[i], spriteName, nWidth, nHeight, fx, fy);
        SlicedFill(spriteName, nWidth, nHeight, value, vertexList);
    }

    private void SetSlice(HUDVertex v, string spriteName, int nWidth, int nHeight, float fx, float fy)
    {
        v.SpriteName = spriteName;
        v.WorldPos = TransPosition;
        v.Scale = Scale;
        v.Offset = new Vector2(fx, fy);
        v.Move = Vector2.Zero;
        v.width = (short)nWidth;
        v.height = (short)nHeight;
    }

    // ---- placement ----

    private static float AlignX(in HudTitleAttribute a, float blockWidth, float lineWidth) => a.AlignType switch
    {
        HUDAlignType.Align_Left => -blockWidth / 2 - lineWidth - a.FontGap,
        HUDAlignType.Align_Right => blockWidth / 2 + a.FontGap,
        _ => -lineWidth / 2,
    };

    /// <summary>Places the block just finished at <see cref="TitleHeight"/> and raises it by the block's height and gap.</summary>
    public void AlignTitle(HUDTitleType titleType)
    {
        var a = Attr(titleType);
        if (a.IsEmpty) return;
        float y = TitleHeight;
        if (GetTitleTypeLines(titleType) is { } slots)
            foreach (int slot in slots)
            {
                // Lines an earlier block of the same type placed already stay where they are.
                if (titleLines[slot] is not { } line || !float.IsNaN(line.PlacedY)) continue;
                OffsetXY(line.HUDVertexList, AlignX(a, CurrentTitleWidth, line.Width), y);
                line.PlacedY = y;
                line.PlacedBlockWidth = CurrentTitleWidth;
                y += line.Height;
            }
        TitleHeight += CurrentTitleHeight + a.LineGap;
    }

    /// <summary>
    /// Places one re-laid line again where its block put it. A line never placed before takes the height below its
    /// type and the width of the block built last.
    /// </summary>
    public void UpdateAlignTitleLine(HUDTitleType titleType, int titleLineIndex)
    {
        if (GetTitleTypeLines(titleType) is not { } slots) return;
        float y = GetTitleHeightStart(titleType);
        foreach (int slot in slots)
        {
            if (titleLines[slot] is not { } line) continue;
            if (slot == titleLineIndex)
            {
                var a = Attr(line.TitleType);
                if (a.IsEmpty) continue;
                bool placed = !float.IsNaN(line.PlacedY);
                float blockWidth = placed ? line.PlacedBlockWidth : CurrentTitleWidth;
                float ly = placed ? line.PlacedY : y;
                OffsetXY(line.HUDVertexList, AlignX(a, blockWidth, line.Width), ly);
                line.PlacedY = ly;
                line.PlacedBlockWidth = blockWidth;
            }
            y += line.Height;
        }
    }

    public void UpdateTitle(HUDTitleType titleType, int titleLineIndex)
    {
        UpdateAlignTitleLine(titleType, titleLineIndex);
        HUDTitleRender.Instance.RefreshFillMesh(this);
    }

    // ---- removal and state ----

    /// <summary>
    /// Removes the type's lines and their height and gap. Lines that stood above them move down into the freed
    /// slots and by the freed height, so a block removed from the middle leaves no hole.
    /// </summary>
    public void RemoveTitleLineByTitleType(HUDTitleType titleType)
    {
        var a = Attr(titleType);
        if (a.IsEmpty || GetTitleTypeLines(titleType) is not { } slots) return;
        float removed = a.LineGap;
        foreach (int slot in slots)
        {
            if (titleLines[slot] is not { } line) continue;
            removed += line.Height;
            DestroyVertex(line.HUDVertexList);
            line.ClearVertexList();
            titleLines[slot] = null;
        }
        TitleHeight -= removed;
        TitleLinesCount--;
        TitleLineNumber -= slots.Count;
        TitleTypeLineDict.Remove(titleType);
        Compact(slots, removed);
    }

    // Moves the lines above the freed slots down into them, in order, keeping the type lists in step.
    private void Compact(List<int> freed, float height)
    {
        int lowest = int.MaxValue;
        foreach (int s in freed) lowest = Math.Min(lowest, s);
        int write = lowest;
        bool moved = false;
        for (int read = lowest; read < titleLineMax; read++)
        {
            if (freed.Contains(read)) continue;
            var line = titleLines[read];
            if (line is null) continue;
            titleLines[read] = null;
            titleLines[write] = line;
            foreach (var list in TitleTypeLineDict.Values)
                for (int k = 0; k < list.Count; k++) if (list[k] == read) list[k] = write;
            line.LineIndex = write;
            OffsetXY(line.HUDVertexList, 0, -height);
            if (!float.IsNaN(line.PlacedY)) line.PlacedY -= height;
            for (int i = 0; i < line.HUDVertexList.size; i++) line.HUDVertexList[i].HudMesh?.VertexDirty();
            moved = true;
            write++;
        }
        if (moved) HUDTitleRender.Instance.RefreshFillMesh(this);
    }

    private bool LineAt(int lineIndex, out HUDTilteLine line)
    {
        line = null!;
        if (lineIndex > TitleLineNumber || (uint)lineIndex >= titleLineMax || titleLines[lineIndex] is not { } l) return false;
        line = l;
        return true;
    }

    public void DestoryVertexByLineIndex(int lineIndex)
    {
        if (!LineAt(lineIndex, out var line)) return;
        DestroyVertex(line.HUDVertexList);
        line.ClearVertexList();
    }

    public void DestoryVertexByTitleType(HUDTitleType titleType)
    {
        if (GetTitleTypeLines(titleType) is { } slots) foreach (int s in slots) DestoryVertexByLineIndex(s);
    }

    public void ResetTitleLineInfoByLineIndex(int lineIndex)
    {
        if (LineAt(lineIndex, out var line)) line.ResetInfo();
    }

    public void ResetTitleLineInfoByTitleType(HUDTitleType titleType)
    {
        if (GetTitleTypeLines(titleType) is { } slots) foreach (int s in slots) ResetTitleLineInfoByLineIndex(s);
    }

    public void ClearTitleLines()
    {
        for (int i = 0; i < titleLineMax; i++)
        {
            titleLines[i]?.ClearVertexList();
            titleLines[i] = null;
        }
    }

    public void Clear()
    {
        ClearTitleLines();
        ClearVertexList();
        IsInitHUDMesh = false;
        HasQuadsOutsideMeshes = false;
        _lineRefused = false;
        TitleLineNumber = 0;
        TitleHeight = CurrentTitleHeight = CurrentTitleWidth = 0;
        TitleTypeLineDict.Clear();
        TitleLinesCount = 0;
    }

    public void OnDestory()
    {
        Clear();
        IsNeedHide = false;
        transform = null;
    }

    /// <summary>Acts on a change only; hiding takes the quads out of the meshes, showing puts them back at the next batch update.</summary>
    public void ShowTitle(bool bShow)
    {
        if (IsNeedHide == !bShow) return;
        IsNeedHide = !bShow;
        if (IsNeedHide && IsInitHUDMesh) EraseSpriteFromMesh();
    }

    public void EraseSpriteFromMesh()
    {
        if (!IsInitHUDMesh) return;
        IsInitHUDMesh = false;
        HasQuadsOutsideMeshes = false;
        for (int i = HUDVertexList.size - 1; i >= 0; i--)
        {
            var v = HUDVertexList[i];
            v.HudMesh?.EraseHUDVertex(v);
            v.HudMesh = null;
        }
    }

    public void RebuildFontUI() => RebuildCharUV(_glyph);

    /// <summary>After the font atlas was rebuilt: every glyph quad takes its glyph's new record (sizes and places stay).</summary>
    public void RebuildCharUV(CharacterInfo glyph)
    {
        if (HUDVertexList.size == 0 || Font is not { } font) return;
        for (int i = 0; i < TitleLineNumber && i < titleLineMax; i++)
        {
            if (titleLines[i] is not { } line || line.ParsedText.Length == 0) continue;
            font.PrepareQueryText(line.ParsedText);
            for (int k = 0; k < line.HUDVertexList.size; k++)
            {
                var v = line.HUDVertexList[k];
                if (v.SpriteName.Length != 0) continue;
                glyph = default;
                font.GetCharacterInfo(v.ch, ref glyph);
                v.RebuildCharUV(glyph);
                v.HudMesh?.VertexDirty();
            }
        }
    }

    // ---- following the transform ----

    /// <summary>Takes the transform's position (raised by <see cref="HUDTitleBase.OffsetY"/>); a move of the title itself marks its batch.</summary>
    public void ApplyMove(bool bCameraDirty, Vector3 vCameraPos)
    {
        if (!TransformAlive) return;
        var p = transform!.Position;
        var at = new Vector3(p.X, p.Y + OffsetY * transform.LocalScale.Y, p.Z);
        if (!bCameraDirty && !IsDirty)
        {
            if (IsInitHUDMesh && Vector3.DistanceSquared(at, TransPosition) <= 0.00001f) return;
            if (TitleBatcher is not null) TitleBatcher.IsTitleMove = true;
            LastMoveTime = Engine.Time.TimeSinceStart;
        }
        IsDirty = false;
        TransPosition = at;
        DistToCamera = Vector3.Distance(vCameraPos, TransPosition);
        OnChangeScreenPos();
    }
}
