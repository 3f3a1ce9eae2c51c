namespace Engine.Animation;

/// <summary>An event key of a skeletal animation, told to listeners when playback crosses its time.</summary>
public readonly record struct SkeletonEvent(string Name, float Time, int Int = 0, float Float = 0f, string? String = null);

/// <summary>Linear keys of one bone: rotation offsets, translation offsets and scale factors, all relative to the setup pose.</summary>
internal sealed class BoneTimeline
{
    public int Bone;
    public float[] Rotate = [];     // time, degrees
    public float[] Translate = [];  // time, x, y
    public float[] Scale = [];      // time, x, y
}

internal sealed class AttachmentTimeline
{
    public int Slot;
    public float[] Times = [];
    public string?[] Names = [];
}

/// <summary>
/// A named skeletal animation: linear rotate, translate and scale keys per bone (relative to the setup pose),
/// attachment switches per slot and event keys. Its duration is the last key's time unless the file gives one.
/// </summary>
public sealed class SkeletonClip
{
    internal BoneTimeline[] BoneTimelines = [];
    internal AttachmentTimeline[] AttachmentTimelines = [];
    internal SkeletonEvent[] EventKeys = [];
    private byte[]? _keyed;

    public SkeletonClip(string name, float duration) { Name = name; Duration = duration; }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Duration { get; internal set; }
    public IReadOnlyList<SkeletonEvent> Events => EventKeys;

    /// <summary>Poses the bones it keys at <paramref name="time"/>, blended over the current pose by <paramref name="alpha"/> (1 = fully).</summary>
    public void Apply(Skeleton skeleton, float time, float alpha = 1f)
    {
        var bones = skeleton.Bones;
        foreach (var t in BoneTimelines) ApplyBone(bones[t.Bone], t, time, alpha);
    }

    /// <summary>
    /// The cross-fade target: every bone moves towards this clip's pose by <paramref name="alpha"/>, bones it does not
    /// key towards their setup pose, so a bone only the old animation moved settles back when the mix ends.
    /// </summary>
    internal void ApplyMixedIn(Skeleton skeleton, float time, float alpha)
    {
        var bones = skeleton.Bones;
        if (_keyed is null || _keyed.Length != bones.Count)
        {
            // Per bone: 1 rotation, 2 translation, 4 scale keyed by this clip.
            _keyed = new byte[bones.Count];
            foreach (var t in BoneTimelines)
                if (t.Bone < _keyed.Length)
                    _keyed[t.Bone] = (byte)((t.Rotate.Length > 0 ? 1 : 0) | (t.Translate.Length > 0 ? 2 : 0) | (t.Scale.Length > 0 ? 4 : 0));
        }
        foreach (var t in BoneTimelines) ApplyBone(bones[t.Bone], t, time, alpha);
        for (int i = 0; i < bones.Count; i++)
        {
            int k = _keyed[i];
            if (k == 7) continue;
            var b = bones[i];
            var d = b.Data;
            if ((k & 1) == 0) b.Rotation += (d.Rotation - b.Rotation) * alpha;
            if ((k & 2) == 0) { b.X += (d.X - b.X) * alpha; b.Y += (d.Y - b.Y) * alpha; }
            if ((k & 4) == 0) { b.ScaleX += (d.ScaleX - b.ScaleX) * alpha; b.ScaleY += (d.ScaleY - b.ScaleY) * alpha; }
        }
    }

    private static void ApplyBone(Bone b, BoneTimeline t, float time, float alpha)
    {
        var d = b.Data;
        if (t.Rotate.Length > 0)
        {
            float v = d.Rotation + Sample1(t.Rotate, time);
            b.Rotation += (v - b.Rotation) * alpha;
        }
        if (t.Translate.Length > 0)
        {
            Sample2(t.Translate, time, out float x, out float y);
            b.X += (d.X + x - b.X) * alpha;
            b.Y += (d.Y + y - b.Y) * alpha;
        }
        if (t.Scale.Length > 0)
        {
            Sample2(t.Scale, time, out float x, out float y);
            b.ScaleX += (d.ScaleX * x - b.ScaleX) * alpha;
            b.ScaleY += (d.ScaleY * y - b.ScaleY) * alpha;
        }
    }

    /// <summary>Sets each keyed slot to the attachment of its last switch at or before <paramref name="time"/>.</summary>
    public void ApplyAttachments(Skeleton skeleton, float time)
    {
        var slots = skeleton.Slots;
        foreach (var t in AttachmentTimelines)
        {
            int k = -1;
            for (int i = 0; i < t.Times.Length && t.Times[i] <= time; i++) k = i;
            if (k < 0) continue;
            var slot = slots[t.Slot];
            slot.Attachment = t.Names[k] is { } n ? skeleton.GetAttachment(t.Slot, n) : null;
        }
    }

    /// <summary>Adds the events with a time in (<paramref name="from"/>, <paramref name="to"/>], in clip time.</summary>
    internal void CollectEvents(float from, float to, List<SkeletonEvent> into)
    {
        foreach (var e in EventKeys)
            if (e.Time > from && e.Time <= to) into.Add(e);
    }

    // Keys are (time, value) pairs in time order; outside them the first or last value holds.
    private static float Sample1(float[] k, float time)
    {
        int n = k.Length / 2;
        if (time <= k[0] || n == 1) return k[1];
        for (int i = 1; i < n; i++)
        {
            float t1 = k[i * 2];
            if (time > t1) continue;
            float t0 = k[i * 2 - 2], v0 = k[i * 2 - 1], v1 = k[i * 2 + 1];
            float f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            return v0 + (v1 - v0) * f;
        }
        return k[^1];
    }

    private static void Sample2(float[] k, float time, out float x, out float y)
    {
        int n = k.Length / 3;
        if (time <= k[0] || n == 1) { x = k[1]; y = k[2]; return; }
        for (int i = 1; i < n; i++)
        {
            float t1 = k[i * 3];
            if (time > t1) continue;
            float t0 = k[i * 3 - 3];
            float f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            x = k[i * 3 - 2] + (k[i * 3 + 1] - k[i * 3 - 2]) * f;
            y = k[i * 3 - 1] + (k[i * 3 + 2] - k[i * 3 - 1]) * f;
            return;
        }
        x = k[^2]; y = k[^1];
    }
}
