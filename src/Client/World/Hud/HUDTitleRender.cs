/*
 * Draws the head-up titles through two batches of meshes, one for moving titles and one for still
 * ones, and records both into a single command buffer on the HUD camera. A title is registered
 * into the dynamic batch. While the camera rests, a periodic pass moves titles between the batches
 * by how recently they moved. Each update lets both batches compact, move, sort and refill their
 * meshes, in that order, and only then decides whether to record the buffer again. Leaving the
 * game detaches titles from their batches but keeps them registered, so entering again can put
 * them back.
 */
using System.Numerics;
using Client.Core;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// One batch of titles with its meshes, kept sorted far to near so nearer titles draw over farther ones. The static
/// batch holds titles that stood still for a while (its meshes are left alone); the dynamic batch the moving ones.
/// Main thread only.
/// </summary>
public sealed class HUDTitleBatcher
{
    /// <summary>In draw order (far to near after a sort); may hold empty slots.</summary>
    public readonly BufferList<HUDTitleInfo?> ValidTitles = new();
    public readonly HUDRender HUDMeshRender = new();
    /// <summary>
    /// Set by each push, because a new title is appended at the end whatever its distance.
    /// </summary>
    public bool IsNeedSort;
    /// <summary>Rebuild all meshes at the next update.</summary>
    public bool IsNeedRefresh;
    /// <summary>A title moved during this update.</summary>
    public bool IsTitleMove;
    public bool IsStatic;
    /// <summary>
    /// Set by the sort when the draw order changed, and used up in the same update to refill the
    /// meshes.
    /// </summary>
    public bool IsRebuildMesh;
    /// <summary>
    /// Erasing only empties a slot; this asks the next update to close the gaps.
    /// </summary>
    public bool IsHaveNullTitle;
    /// <summary>Updates with a moving title since the last sort.</summary>
    public int IsSortVeresion;
    /// <summary>The most swaps seen in one sort.</summary>
    public int MaxSortCount;

    public HUDTitleBatcher(bool isStatic) => IsStatic = isStatic;

    /// <summary>
    /// Only lists the title. Its quads reach the meshes in the closing loop of the next
    /// UpdateLogic.
    /// </summary>
    public void PushTitle(HUDTitleInfo title)
    {
        title.TitleBatcher = this;
        title.BatcherIndex = ValidTitles.size;
        ValidTitles.Add(title);
        IsNeedSort = true;
    }

    /// <summary>
    /// For a title coming from the other batch: its quads are placed at once instead of at the next
    /// update. It must have been erased from the old batch first, since InitTitleHUDMesh passes
    /// over quads that still have a mesh.
    /// </summary>
    public void SwitchPushTitle(HUDTitleInfo title)
    {
        PushTitle(title);
        InitTitleHUDMesh(title);
    }

    public void EraseTitle(HUDTitleInfo title)
    {
        title.EraseSpriteFromMesh();
        int i = title.BatcherIndex;
        // BatcherIndex is only a hint, so it is checked against the list before use. The unsigned
        // comparison rejects negative indexes as well: -1 becomes 4294967295, which is past any
        // size. When the hint fails, the list is searched from the end.
        if ((uint)i >= (uint)ValidTitles.size || ValidTitles[i] != title)
        {
            i = -1;
            for (int k = ValidTitles.size - 1; k >= 0; k--)
                if (ValidTitles[k] == title) { i = k; break; }
        }
        // The slot is emptied, not removed, so the other titles' indexes stay right and a caller
        // may erase while walking titles.
        if (i >= 0) ValidTitles[i] = null;
        IsHaveNullTitle = true;
    }

    public void UpdateLogic(bool bCameraDirty, Vector3 vCameraPos)
    {
        if (IsHaveNullTitle)
        {
            IsHaveNullTitle = false;
            // Must come first: the loops below and the sort dereference every slot without a null
            // test.
            ValidTitles.ClearNullItem();
        }
        for (int i = ValidTitles.size - 1; i >= 0; i--)
        {
            var t = ValidTitles[i]!;
            t.BatcherIndex = i;
            // A title whose transform is missing or destroyed stays where it was until
            // SwitchDynamieStatic releases it.
            if (t.transform is { IsDestroyed: false }) t.ApplyMove(bCameraDirty, vCameraPos);
        }
        if (IsTitleMove)
        {
            IsTitleMove = false;
            IsSortVeresion++;
        }
        // Movement alone sorts only at the eleventh update that saw a moving title (the count must
        // pass 10), so the order may lag a little in exchange for fewer sorts. Those updates need
        // not be consecutive. A push or a refresh sorts at once.
        if (IsNeedSort || IsNeedRefresh || IsSortVeresion > 10)
        {
            IsTitleMove = IsNeedSort = false;
            IsSortVeresion = 0;
            CompareTitleByDist();
            // Checked after the sort, which may just have set IsRebuildMesh, and so that the
            // refill follows the new order.
            if (IsRebuildMesh || IsNeedRefresh)
            {
                IsRebuildMesh = IsNeedRefresh = false;
                PrepareRebuild();
            }
        }
        // Runs from far to near, so after PrepareRebuild the quads enter the meshes in draw order.
        // Without a rebuild it adds only titles or quads not yet placed.
        for (int i = 0; i < ValidTitles.size; i++)
        {
            var t = ValidTitles[i]!;
            t.BatcherIndex = i;
            if (!t.IsNeedHide && (!t.IsInitHUDMesh || t.HasQuadsOutsideMeshes)) InitTitleHUDMesh(t);
        }
        HUDMeshRender.FillMesh();
    }

    /// <summary>Puts the title's quads that have no mesh into this batch's meshes (nothing for a hidden title).</summary>
    internal void InitTitleHUDMesh(HUDTitleInfo title)
    {
        // Repeats the test in UpdateLogic because SwitchPushTitle calls in without one.
        if (title.IsNeedHide || (title.IsInitHUDMesh && !title.HasQuadsOutsideMeshes)) return;
        title.IsInitHUDMesh = true;
        title.HasQuadsOutsideMeshes = false;
        var list = title.HUDVertexList;
        for (int i = 0; i < list.size; i++)
        {
            var v = list[i];
            // A title that gained a line has old quads already in a mesh; skipping them keeps them
            // from being pushed twice.
            if (v.HudMesh is not null) continue;
            // Glyph quads carry no sprite name and share the font mesh; a sprite quad goes to the
            // mesh found by its name.
            var mesh = v.SpriteName.Length == 0 ? HUDMeshRender.FontMesh() : HUDMeshRender.QueryMesh(v.SpriteName);
            v.HudMesh = mesh;
            mesh.PushHUDVertex(v);
        }
    }

    /// <summary>
    /// Empties the meshes and marks each title as unplaced, but refills nothing. The closing loop
    /// of UpdateLogic does that, so this must run before it.
    /// </summary>
    private void PrepareRebuild()
    {
        HUDMeshRender.FastClearVertex();
        for (int i = 0; i < ValidTitles.size; i++)
        {
            var t = ValidTitles[i]!;
            t.IsInitHUDMesh = false;
            t.PrepareRebuildMesh();
        }
    }

    // Stable bubble sort, far to near; a title that moved later in the order makes the meshes rebuild.
    private void CompareTitleByDist()
    {
        IsNeedSort = false;
        int swaps = 0;
        bool swapped;
        do
        {
            swapped = false;
            // Distances 5, 9, 7 become 9, 7, 5 in the first pass with two swaps, and a second pass
            // without swaps ends the loop. A list already in order costs one pass.
            for (int i = 0; i + 1 < ValidTitles.size; i++)
            {
                var a = ValidTitles[i]!;
                var b = ValidTitles[i + 1]!;
                // Equal distances must not swap: besides keeping the order stable, this lets the
                // loop end.
                if (a.DistToCamera >= b.DistToCamera) continue;
                ValidTitles[i] = b;
                ValidTitles[i + 1] = a;
                swapped = true;
                swaps++;
            }
        }
        while (swapped);
        if (swaps == 0) return;
        MaxSortCount = Math.Max(MaxSortCount, swaps);
        for (int i = ValidTitles.size - 1; i >= 0; i--)
        {
            var t = ValidTitles[i]!;
            // BatcherIndex still holds the slot from before the sort, written by UpdateLogic. Any
            // reordering pushes at least one title to a later slot, so this one-sided test catches
            // every change: in 5, 9, 7 the title at distance 5 goes from slot 0 to slot 2.
            if (t.BatcherIndex < i) IsRebuildMesh = true;
            t.BatcherIndex = i;
        }
    }

    public void OnFontChanged(HudFont font)
    {
        // Slots can be empty here, because a font rebuild may arrive between an erase and the next
        // compaction.
        for (int i = 0; i < ValidTitles.size; i++) ValidTitles[i]?.RebuildFontUI();
    }
}

/// <summary>
/// The registry of every head-up title: ids, the two batches, the screen scale, font-atlas rebuilds, and one command
/// buffer on the HUD camera re-recorded only when the set of drawn meshes changes. Main thread only.
/// </summary>
public sealed class HUDTitleRender
{
    private static HUDTitleRender? _instance;
    /// <summary>
    /// A static constructor runs before the first instance exists, so the reset is registered in
    /// time.
    /// </summary>
    static HUDTitleRender() => Engine.ProcessState.Register(nameof(HUDTitleRender), ResetInstance);

    public readonly Dictionary<int, HUDTitleInfo> hudTitleDict = new();
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Ids found dead during the walk over hudTitleDict, released after it.
    /// </summary>
    private readonly BufferList<int> delayReleaseTitleList = new();
    /// <summary>
    /// The last id given out; it is incremented before use, so the first title gets 1.
    /// </summary>
    private int autoHudId;
    #pragma warning restore IDE1006
    public readonly HUDTitleBatcher staticBatcher = new(true);
    public readonly HUDTitleBatcher dynamicBatcher = new(false);
    #pragma warning disable IDE1006 // the system's given name
    private Vector3 lastCameraPos;
    private Vector3 lastEulerAngles;
    /// <summary>
    /// The camera that holds the buffer now, or null. It can differ from the current HUD camera,
    /// and removal must go to this one.
    /// </summary>
    private Camera? renderCameara;
    private CommandBuffer? commandBuffer;
    /// <summary>
    /// Time of the last camera move or the last switching pass, whichever came later.
    /// </summary>
    private float lastCheckMoveTime;
    #pragma warning restore IDE1006
    private readonly Action<HudDynamicFont> _onFontRebuilt;
    /// <summary>
    /// Keeps a repeated OnEnterGame from subscribing twice, which would rebuild every title twice
    /// per atlas change.
    /// </summary>
    private bool _listening;

    private HUDTitleRender() => _onFontRebuilt = OnFontTextureRebuilt;

    public static HUDTitleRender Instance => _instance ??= new HUDTitleRender();

    /// <summary>Forgets the registry (tests; a new game host).</summary>
    public static void ResetInstance()
    {
        // The event is static: left subscribed, it would keep the old registry alive and go on
        // calling it.
        if (_instance?._listening == true) HudDynamicFont.TextureRebuilt -= _instance._onFontRebuilt;
        _instance = null;
    }

    /// <summary>Set when a title is registered; nothing reads it.</summary>
    public bool IsAddUpdate { get; private set; }
    public bool IsHideAllTitle { get; private set; }
    /// <summary>The command buffer must be re-recorded.</summary>
    public bool IsMeshDirty { get; private set; }

    /// <summary>The buffer holding the titles' draws (null before the first draw).</summary>
    public CommandBuffer? CommandBuffer => commandBuffer;

    /// <summary>Re-recordings of the command buffer so far (a running count).</summary>
    public int RecordCount { get; private set; }

    private static float Now => Engine.Time.TimeSinceStart;

    /// <summary>
    /// Looked up on each read, so a replaced or missing camera is noticed; null without a sprite
    /// manager.
    /// </summary>
    private static Camera? HudCamera => HUDSpriteManager.Existing?.HUDCamera;

    public int RegisterTitle(Transform transform, float fOffsetY)
    {
        var title = new HUDTitleInfo
        {
            transform = transform,
            Scale = HudSetting.Instance.TitleSetting.TitleScale,
            TransPosition = transform.Position,
            OffsetY = fOffsetY,
        };
        if (HudCamera is { } cam)
        {
            var s = cam.WorldToScreenPoint(transform.Position + new Vector3(0, fOffsetY, 0));
            title.ScreenPos = new Vector2(s.X, s.Y);
        }
        title.TitleId = ++autoHudId;
        hudTitleDict[title.TitleId] = title;
        // Counts as just moved, so the title stays in the dynamic batch for at least half a
        // second.
        title.LastMoveTime = Now;
        dynamicBatcher.PushTitle(title);
        IsAddUpdate = true;
        return title.TitleId;
    }

    public void OnDestoryTitle(int nTitleID)
    {
        if (!hudTitleDict.TryGetValue(nTitleID, out var title)) return;
        if (title.TitleId != nTitleID)
        {
            Loger.Error("非法释放头顶");
            return;
        }
        // Erased before OnDestory, as pooled quads must be out of their mesh before release. The
        // batch is null for a title detached by OnLeaveGame.
        title.TitleBatcher?.EraseTitle(title);
        title.TitleBatcher = null;
        title.OnDestory();
        hudTitleDict.Remove(nTitleID);
    }

    public HUDTitleInfo? GetTitle(int nTitleID) => hudTitleDict.GetValueOrDefault(nTitleID);

    /// <summary>Redraw, and rebuild the static batch's meshes.</summary>
    public void RefreshFillMesh()
    {
        IsMeshDirty = true;
        staticBatcher.IsNeedRefresh = true;
    }

    /// <summary>
    /// As <see cref="RefreshFillMesh()"/>, and the title's own batch rebuilds too when it is the dynamic one: a line
    /// changed on a moving title would otherwise stay out of the meshes until the title stands still.
    /// </summary>
    public void RefreshFillMesh(HUDTitleInfo title)
    {
        RefreshFillMesh();
        if (title.TitleBatcher is { } b) b.IsNeedRefresh = true;
    }

    /// <summary>
    /// Only stores the setting; the next UpdateLogic compares it with IsHideAllTitle and applies
    /// it.
    /// </summary>
    public void ShowAllTitle(bool bShowAllTitle)
    {
        HudSetting.Instance.HideAllTitle = !bShowAllTitle;
        IsMeshDirty = true;
    }

    public void UpdateLogic(float deltaTime)
    {
        var cam = HudCamera;
        // Without a HUD camera nothing advances, and pending flags wait for a later update.
        if (cam is null) return;
        staticBatcher.HUDMeshRender.ReserveFor(dynamicBatcher.HUDMeshRender);
        dynamicBatcher.HUDMeshRender.ReserveFor(staticBatcher.HUDMeshRender);
        var p = cam.Transform.Position;
        var euler = cam.Transform.LocalEulerAngles;
        // Compares squares: 0.000001 is 0.001 squared. The stored pose changes only on a detected
        // move, so a slow drift adds up until it counts.
        bool moved = Vector3.DistanceSquared(p, lastCameraPos) > 0.000001f || Vector3.DistanceSquared(euler, lastEulerAngles) > 0.000001f;
        bool redraw = IsMeshDirty;
        if (moved)
        {
            lastCameraPos = p;
            lastEulerAngles = euler;
            lastCheckMoveTime = Now;
            // The larger ratio wins: a 750 by 1334 screen gives 1, and 1500 by 1334 gives 2.
            float k = MathF.Max(Engine.Screen.Width / 750f, Engine.Screen.Height / 1334f);
            HUDMesh.CameraScaleX = HUDMesh.CameraScaleY = k * HUDMesh.CameraScale;
        }
        else if (Now > lastCheckMoveTime + 1f)
        {
            // Reached only after the camera has been still for over a second, then about once a
            // second, since the pass resets lastCheckMoveTime.
            SwitchDynamieStatic();
        }
        bool hide = HudSetting.Instance.HideAllTitle;
        if (IsHideAllTitle != hide)
        {
            IsHideAllTitle = hide;
            redraw = true;
        }
        staticBatcher.UpdateLogic(moved, p);
        dynamicBatcher.UpdateLogic(moved, p);
        // Read afresh, since the switching pass above may have set it after redraw was taken.
        if (IsMeshDirty)
        {
            IsMeshDirty = false;
            FillMeshRender();
        }
        else if (redraw || staticBatcher.HUDMeshRender.IsMeshDirty || dynamicBatcher.HUDMeshRender.IsMeshDirty) FillMeshRender();
    }

    private void SwitchDynamieStatic()
    {
        float now = Now;
        lastCheckMoveTime = now;
        foreach (var (id, title) in hudTitleDict)
        {
            // The pattern matches a null transform as well as a destroyed one.
            if (title.transform is not { IsDestroyed: false }) delayReleaseTitleList.Add(id);
            if (title.TitleBatcher is null)
            {
                staticBatcher.PushTitle(title);
                title.RebuildFontUI();
            }
            // A title that last moved at 10.0 has its limit at 10.5: a pass at 10.3 takes it out
            // of the static batch, one at 10.8 out of the dynamic batch, and one at exactly 10.5
            // leaves it alone.
            float t = title.LastMoveTime + 0.5f;
            if (title.TitleBatcher == staticBatcher && now < t)
            {
                staticBatcher.EraseTitle(title);
                dynamicBatcher.SwitchPushTitle(title);
                IsMeshDirty = true;
            }
            else if (title.TitleBatcher == dynamicBatcher && now > t)
            {
                dynamicBatcher.EraseTitle(title);
                staticBatcher.SwitchPushTitle(title);
                IsMeshDirty = true;
            }
        }
        for (int i = delayReleaseTitleList.size - 1; i >= 0; i--) OnDestoryTitle(delayReleaseTitleList[i]);
        delayReleaseTitleList.Clear();
    }

    /// <summary>
    /// Takes the buffer off the camera that holds it, records it anew, and attaches it to the
    /// current HUD camera only if it contains commands.
    /// </summary>
    private void FillMeshRender()
    {
        RecordCount++;
        if (commandBuffer is not null)
        {
            if (renderCameara.IsAlive()) renderCameara.RemoveCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
        }
        else commandBuffer = new CommandBuffer { Name = "HUDTitle" };
        commandBuffer.Clear();
        renderCameara = null;
        if (IsHideAllTitle)
        {
            dynamicBatcher.HUDMeshRender.OnCacelRender();
            staticBatcher.HUDMeshRender.OnCacelRender();
        }
        else
        {
            dynamicBatcher.HUDMeshRender.RenderTo(commandBuffer);
            staticBatcher.HUDMeshRender.RenderTo(commandBuffer);
        }
        if (commandBuffer.Count > 0 && HudCamera is { } cam)
        {
            cam.AddCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
            renderCameara = cam;
        }
    }

    private void OnFontTextureRebuilt(HudDynamicFont font)
    {
        var hud = HUDSpriteManager.Existing?.HUDFont;
        // The event fires for every font; only a rebuild of the HUD font's own atlas makes these
        // glyph coordinates stale.
        if (hud is null || hud.mDynamicFont != font) return;
        staticBatcher.OnFontChanged(hud);
        dynamicBatcher.OnFontChanged(hud);
    }

    public void OnEnterGame()
    {
        if (!_listening)
        {
            HudDynamicFont.TextureRebuilt += _onFontRebuilt;
            _listening = true;
        }
        HUDMesh.OnEnterGame();
        foreach (var title in hudTitleDict.Values)
        {
            if (title.TitleBatcher is not null) continue;
            staticBatcher.PushTitle(title);
            // Atlas rebuilds went unheard while unsubscribed, so the glyphs are refreshed. A
            // moving title starts in the static batch too, and the switching pass moves it over
            // later.
            title.RebuildFontUI();
        }
    }

    public void OnLeaveGame()
    {
        try
        {
            if (_listening)
            {
                HudDynamicFont.TextureRebuilt -= _onFontRebuilt;
                _listening = false;
            }
            foreach (var title in hudTitleDict.Values)
            {
                if (title.TitleBatcher is null) continue;
                // Quads leave the meshes before these are released below. The title stays in
                // hudTitleDict, so its id remains valid.
                title.TitleBatcher.EraseTitle(title);
                title.TitleBatcher = null;
            }
            HUDMesh.OnLeaveGame();
            HUDNumberRender.Instance.OnLeaveGame();
            staticBatcher.HUDMeshRender.Release();
            dynamicBatcher.HUDMeshRender.Release();
            ReleaseCmmmandBuffer();
        }
        catch (Exception e)
        {
            // Leaving goes on with the shell's own clean-up; say what stopped this one.
            Loger.Error("HUDTitleRender::OnLeaveGame():" + e.Message);
        }
    }

    /// <summary>
    /// Detaches and empties the buffer but keeps the object, which FillMeshRender uses again.
    /// </summary>
    private void ReleaseCmmmandBuffer()
    {
        if (commandBuffer is null) return;
        if (renderCameara.IsAlive()) renderCameara.RemoveCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
        commandBuffer.Clear();
        renderCameara = null;
    }
}
