/*
 * Shows floating numbers as sprite quads that share one batch, animates them by age and recycles
 * them when their time is up. AddHudNumber takes a pooled entry, lays out its head and digit
 * sprites, pushes their quads into the mesh from HUDMeshRender and applies the first animation
 * step. UpdateLogic, called late in the frame by HUDSpriteManager, then moves the entries on,
 * returns finished ones to the pool, rebuilds dirty meshes and re-records the command buffer when
 * needed. The entry lists, the pool and the id counter are static, while the renderer and command
 * buffer belong to the instance, so ResetInstance has to clear both sides.
 */
using System.Numerics;
using Client.Core;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>One floating number: a head sprite and digit sprites that fade, scale and drift along the settings' curves.</summary>
public sealed class HUDNumberEntry
{
    /// <summary>The sprite quads, head first.</summary>
    public readonly BufferList<HUDVertex> HUDVertexList = new();
    /// <summary>
    /// Given once when the entry is constructed, so a recycled entry keeps its id from one number
    /// to the next.
    /// </summary>
    public int Id { get; } = ++HUDNumberRender.NumberEntryId;
    public Transform? NumberTransform;
    public HUDNumberRenderType NumberType;
    /// <summary>The anchor: the transform's position raised by <see cref="NumberOffsetY"/>.</summary>
    public Vector3 Position;
    /// <summary>Current drift in screen pixels.</summary>
    public Vector2 MovePostion;
    /// <summary>
    /// Zero on a fresh entry until Reset copies the settings' scale in, so an entry must be Reset
    /// before it is shown.
    /// </summary>
    public float Scale;
    public float AnimationScale = 1;
    public float AnimationAlpha = 1;
    /// <summary>
    /// Running pen position during layout: each PushSprite places its quad here and then advances
    /// it by the sprite's width and the gap.
    /// </summary>
    public float Width;
    public float Height;
    public float SpriteGap;
    public float StartTime;
    public bool IsStop;
    /// <summary>Copied from the animation attribute; not used.</summary>
    public float NumberOffsetX;
    /// <summary>Height of the anchor above the transform in world units.</summary>
    public float NumberOffsetY = 150;

    /// <summary>
    /// Leaves NumberType and the anchor offsets alone, so AddHudNumber writes those itself. The
    /// rest returns to the starting state, with the scale read afresh from the settings.
    /// </summary>
    public void Reset()
    {
        NumberTransform = null;
        Position = Vector3.Zero;
        MovePostion = Vector2.Zero;
        Scale = HudSetting.Instance.FlyNumberSetting.Scale;
        AnimationScale = AnimationAlpha = 1;
        ReleaseVertex();
        SpriteGap = StartTime = Width = Height = 0;
        IsStop = false;
    }

    /// <summary>
    /// Erases each quad's mesh slot before the quad goes back to its pool, or the mesh would go on
    /// drawing a quad that another owner may hold. The list ends empty, so a second call, as when
    /// UpdateLogic follows this with Reset, does nothing.
    /// </summary>
    public void ReleaseVertex()
    {
        for (int i = 0; i < HUDVertexList.size; i++)
        {
            var v = HUDVertexList[i];
            v.HudMesh?.EraseHUDVertex(v);
            v.HudMesh = null;
            HUDVertex.ReleaseVertex(v);
        }
        HUDVertexList.ClearAnSetNull();
    }

    public float GetNumberEntryScale() => HudSetting.Instance.GetFlyNumberScale(NumberType);

    /// <summary>Follows the transform; true when the anchor moved (a gone transform leaves the number where it was).</summary>
    public bool UpdateScreenPos(HudAnimAttibute attrib)
    {
        if (NumberTransform is not { IsDestroyed: false } t) return false;
        var p = t.Position + new Vector3(0, NumberOffsetY, 0);
        // Moves of up to about 0.003 units (the square root of 0.00001) are ignored, so a nearly
        // still target causes no mesh rebuild.
        if (Vector3.DistanceSquared(p, Position) <= 0.00001f || HUDSpriteManager.Existing?.HUDCamera is null) return false;
        Position = p;
        return true;
    }

    public void PushSprite(string spriteName, float offsetY)
    {
        var v = HUDVertex.QueryVertex();
        v.WorldPos = Position;
        v.Offset = new Vector2(Width, offsetY);
        v.SpriteName = spriteName;
        v.InitSprite(0, 0);
        HUDVertexList.Add(v);
        // The gap is added after every sprite, the last included. With a gap of 2, two sprites 10
        // wide sit at 0 and 12 and leave Width at 24; AddHudNumber takes the last gap off, giving
        // 22.
        Width += SpriteGap + v.width;
        Height = MathF.Max(Height, v.height + offsetY);
    }

    /// <summary>Shifts every sprite left and centres it vertically within the number's height.</summary>
    public void MoveAll(float fMoveX)
    {
        // Run this once, after the last PushSprite: Height must be final, and each call adds the
        // vertical shift again. In a number 30 high, a sprite 20 high moves by (30 - 20) / 2 = 5.
        for (int i = 0; i < HUDVertexList.size; i++)
        {
            var v = HUDVertexList[i];
            v.Offset = new Vector2(v.Offset.X - fMoveX, v.Offset.Y + (Height - v.height) / 2);
        }
    }

    public void MakeLeft() => MoveAll(0);
    public void MakeCenter() => MoveAll(Width * 0.5f);
    public void MakeRight() => MoveAll(Width);
}

/// <summary>
/// The live floating numbers, their one sprite mesh renderer and their command buffer on the HUD camera (attached
/// only while it holds draws). Main thread only.
/// </summary>
public sealed class HUDNumberRender
{
    #pragma warning disable IDE1006 // the system's given name
    private static HUDNumberRender? instance;
    #pragma warning restore IDE1006
    static HUDNumberRender() => Engine.ProcessState.Register(nameof(HUDNumberRender), ResetInstance);
    public static int NumberEntryId;
    /// <summary>
    /// Scratch list of the numbers that ended this frame, so that NumberEntryList is not changed
    /// while UpdateLogic walks it.
    /// </summary>
    public static readonly BufferList<HUDNumberEntry> RemoveNumberEntryList = new();
    public static readonly BufferList<HUDNumberEntry> NumberEntryList = new();
    /// <summary>
    /// Idle entries waiting for reuse. AddHudNumber grows the pool when it finds this empty.
    /// </summary>
    public static readonly Queue<HUDNumberEntry> RecoveryNumberEntryQueue = new();

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// The digits of the number being added, lowest first; reused so that a hit allocates no list.
    /// </summary>
    private readonly BufferList<int> tempNumberList = new();
    #pragma warning restore IDE1006

    // More numbers fly at once than ever before: the pool doubles (lists included), so new highs, each in a frame
    // with a hit, become rare at once instead of allocating one entry at a time.
    private static void GrowEntryPool()
    {
        // Called with the pool empty, so adding as many as are live doubles the total: 0 live adds
        // 8, 8 live adds 8 more, 16 live adds 16.
        int add = Math.Max(8, NumberEntryList.size);
        RecoveryNumberEntryQueue.EnsureCapacity(RecoveryNumberEntryQueue.Count + add + NumberEntryList.size);
        if (NumberEntryList.buffer is null || NumberEntryList.buffer.Length < NumberEntryList.size + add)
            NumberEntryList.PreAllocate(NumberEntryList.size + add);
        // Sized for every number ending in the same frame.
        if (RemoveNumberEntryList.buffer is null || RemoveNumberEntryList.buffer.Length < NumberEntryList.size + add)
            RemoveNumberEntryList.PreAllocate(NumberEntryList.size + add);
        for (int i = 0; i < add; i++)
        {
            var e = new HUDNumberEntry();
            // Holds the longest number, a head and the ten digits of 2147483648, without growing.
            e.HUDVertexList.PreAllocate(16);
            RecoveryNumberEntryQueue.Enqueue(e);
        }
    }
    public readonly HUDRender HUDMeshRender = new();
    #pragma warning disable IDE1006 // the system's given name
    private readonly CommandBuffer commandBuffer = new() { Name = "HUDNumber" };
    #pragma warning restore IDE1006

    public static HUDNumberRender Instance => instance ??= new HUDNumberRender();

    /// <summary>Drops every number and the renderer (tests; a new game host).</summary>
    public static void ResetInstance()
    {
        // Must run while the instance is still known: it detaches the command buffer from the
        // camera and disposes the meshes.
        instance?.OnLeaveGame();
        RecoveryNumberEntryQueue.Clear();
        RemoveNumberEntryList.ClearAnSetNull();
        instance = null;
    }

    /// <summary>
    /// Asks for the command buffer to be recorded again. Set when a number starts or ends or the
    /// set of drawn meshes changes; FillMeshRender clears it.
    /// </summary>
    public bool IsMeshDirty { get; private set; }
    /// <summary>The buffer is attached to the HUD camera.</summary>
    public bool IsInCommandBuffer { get; private set; }
    public CommandBuffer CommandBuffer => commandBuffer;

    #pragma warning disable IDE1006 // the system's given name
    public Camera? renderCamera => HUDSpriteManager.Existing?.HUDCamera;
    #pragma warning restore IDE1006

    private static float Now => Engine.Time.TimeSinceStart;

    /// <summary>Starts a number at the transform; an offset of 0 takes the animation's anchor height. Unconfigured types show nothing.</summary>
    public void AddHudNumber(Transform? transform, HUDNumberRenderType numberType, int nNumber, float numberOffsetY)
    {
        if (renderCamera is null || transform is not { IsDestroyed: false }) return;
        var settings = HudSetting.Instance;
        var anim = settings.GetFlyNumberAnimationAttibute(numberType);
        var fly = settings.GetFlyNumberAttibute(numberType);
        if (anim.IsEmpty || fly.IsEmpty) return;
        IsMeshDirty = true;
        if (RecoveryNumberEntryQueue.Count == 0) GrowEntryPool();
        var entry = RecoveryNumberEntryQueue.Dequeue();
        NumberEntryList.Add(entry);
        entry.NumberType = numberType;
        // Comes before the assignments below because it clears the gap, start time, transform and
        // position.
        entry.Reset();
        // PushSprite reads both the gap and Position, so they are set before the first sprite is
        // pushed.
        entry.SpriteGap = fly.SpriteGapSpace;
        entry.StartTime = Now;
        entry.NumberTransform = transform;
        entry.NumberOffsetY = numberOffsetY != 0 ? numberOffsetY : anim.OffsetY;
        entry.NumberOffsetX = anim.OffsetX;
        entry.Position = transform.Position + new Vector3(0, entry.NumberOffsetY, 0);
        if (!string.IsNullOrEmpty(fly.HeadSpriteName)) entry.PushSprite(fly.HeadSpriteName, entry.NumberOffsetY + fly.SpriteOffSetY);
        // This type shows its head sprite only, without digits.
        if (numberType != HUDNumberRenderType.HUD_SHOW_ShanBi)
        {
            // A negative amount shows its magnitude: digits are looked up by value 0 to 9.
            long n = Math.Abs((long)nNumber);
            tempNumberList.Clear();
            // The loop body runs at least once, so 0 still yields one digit. 507 is stored as 7,
            // 0, 5 and read back from the end as 5, 0, 7. The widening to long lets the lowest int
            // be negated without overflow.
            do
            {
                tempNumberList.Add((int)(n % 10));
                n /= 10;
            }
            while (n > 0);
            var names = fly.NumberSpriteNames;
            for (int i = tempNumberList.size - 1; i >= 0; i--) entry.PushSprite(names[tempNumberList[i]], 0);
        }
        entry.Width -= entry.SpriteGap;
        // Centring a width of 22 shifts the sprites by 11, so they span -11 to 11 around the
        // anchor. Left alignment shifts by 0 but still needs the call for the vertical centring.
        switch (anim.AlignType)
        {
            case HUDAlignType.Align_Center: entry.MoveAll(entry.Width * 0.5f); break;
            case HUDAlignType.Align_Right: entry.MoveAll(entry.Width); break;
            default: entry.MoveAll(0); break;
        }
        for (int i = 0; i < entry.HUDVertexList.size; i++)
        {
            var v = entry.HUDVertexList[i];
            var mesh = HUDMeshRender.QueryMesh(v.SpriteName);
            // The quad remembers its mesh so that later steps can mark that mesh dirty and
            // ReleaseVertex can erase the slot.
            v.HudMesh = mesh;
            mesh.PushHUDVertex(v);
        }
        // The first step must write the quads even if the curves start at the values Reset gave;
        // the unchanged test would otherwise skip them.
        PlayAnimation(entry, true);
    }

    private static void PlayAnimation(HUDNumberEntry entry, bool isFirst)
    {
        var settings = HudSetting.Instance;
        float t = Now - entry.StartTime;
        // A number is still shown at exactly DurationTime and stops only past it. Its quads stay
        // as they were until UpdateLogic releases them.
        entry.IsStop = settings.FlyNumberSetting.DurationTime < t;
        if (entry.IsStop) return;
        var anim = settings.GetFlyNumberAnimationAttibute(entry.NumberType);
        if (anim.IsEmpty) return;
        float a = HudAnimAttibute.Evaluate(anim.AlphaCurve, t, 1);
        float s = HudAnimAttibute.Evaluate(anim.ScaleCurve, t, 1);
        float y = HudAnimAttibute.Evaluate(anim.MoveCurveY, t, 0);
        float x = HudAnimAttibute.Evaluate(anim.MoveCurveX, t, 0);
        // Last step's values, kept before they are overwritten for the comparison below.
        float pa = entry.AnimationAlpha, ps = entry.AnimationScale;
        var pm = entry.MovePostion;
        entry.AnimationAlpha = a;
        entry.AnimationScale = s;
        entry.MovePostion = new Vector2(x, y);
        if (!isFirst)
        {
            // Called ahead of the test, not inside it, because it also updates the anchor.
            bool moved = entry.UpdateScreenPos(anim);
            const float eps = 0.0001f;
            if (!moved && MathF.Abs(a - pa) <= eps && MathF.Abs(s - ps) <= eps && MathF.Abs(x - pm.X) <= eps && MathF.Abs(y - pm.Y) <= eps) return;
        }
        float k = entry.GetNumberEntryScale();
        // Rounds to the nearest step and clamps curves that overshoot: 0.5 gives 128, and 1.2
        // gives 306, cut to 255.
        byte alpha = (byte)Math.Clamp((int)(a * 255 + 0.5f), 0, 255);
        for (int i = 0; i < entry.HUDVertexList.size; i++)
        {
            var v = entry.HUDVertexList[i];
            v.Move = entry.MovePostion;
            v.WorldPos = entry.Position;
            v.vertexColor = new Color32(255, 255, 255, alpha);
            // Three factors multiply: the type's scale, the curve's current value and the common
            // setting. 1.5, 0.8 and 0.5 give 0.6.
            v.Scale = k * entry.AnimationScale * entry.Scale;
            v.HudMesh?.VertexDirty();
        }
    }

    public void UpdateLogic(float delta)
    {
        RemoveNumberEntryList.Clear();
        for (int i = 0; i < NumberEntryList.size; i++)
        {
            var e = NumberEntryList[i];
            PlayAnimation(e, false);
            if (e.IsStop) RemoveNumberEntryList.Add(e);
        }
        for (int i = 0; i < RemoveNumberEntryList.size; i++)
        {
            var e = RemoveNumberEntryList[i];
            // Quads are released and the entry is reset before it is queued, so an idle entry
            // keeps no hold on its transform.
            e.ReleaseVertex();
            e.Reset();
            NumberEntryList.Remove(e);
            RecoveryNumberEntryQueue.Enqueue(e);
            IsMeshDirty = true;
        }
        RemoveNumberEntryList.ClearAnSetNull();
        // Runs after the removals, so the slots they emptied are compacted and the mesh rebuilt in
        // the same frame.
        FillMeshRender();
        if (NumberEntryList.size == 0)
        {
            HUDMeshRender.FastClearVertex();
            ReleaseCmmmandBuffer();
        }
    }

    private void FillMeshRender()
    {
        HUDMeshRender.FillMesh();
        if (HUDMeshRender.IsMeshDirty) IsMeshDirty = true;
        // Moving or fading quads only rewrites the mesh's contents; the recorded draw still names
        // the same mesh, so the buffer is left alone.
        if (!IsMeshDirty) return;
        IsMeshDirty = false;
        var cam = renderCamera;
        if (cam is not null)
        {
            // Detached before recording, so the add below cannot attach the buffer twice, and a
            // buffer that ends up empty stays off the camera.
            cam.RemoveCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
            IsInCommandBuffer = false;
        }
        commandBuffer.Clear();
        if (cam is null) return;
        HUDMeshRender.RenderTo(commandBuffer);
        if (commandBuffer.Count > 0)
        {
            cam.AddCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
            IsInCommandBuffer = true;
        }
    }

    private void ReleaseCmmmandBuffer()
    {
        // UpdateLogic gets here on every frame without numbers, so a buffer already detached costs
        // nothing.
        if (!IsInCommandBuffer) return;
        IsInCommandBuffer = false;
        renderCamera?.RemoveCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
        commandBuffer.Clear();
    }

    public void OnLeaveGame()
    {
        // Quads leave their meshes first, and an attached buffer is emptied before Release
        // disposes the meshes it draws. The live entries are dropped, not queued for reuse.
        for (int i = 0; i < NumberEntryList.size; i++) NumberEntryList[i].ReleaseVertex();
        NumberEntryList.ClearAnSetNull();
        ReleaseCmmmandBuffer();
        HUDMeshRender.Release();
    }
}
