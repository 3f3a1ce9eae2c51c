/*
 * Turns the text of a skeleton file into a SkeletonData, in one pass over the parsed JSON tree.
 * Read takes the sections in dependency order: atlas regions and bones first, then slots, which
 * name bones, then skins and animations, which name slots, regions and bones, and last the mix
 * table. Each name is looked up in what was read before it, so moving a section ahead of the ones
 * it refers to makes valid files fail. ReadClip builds one clip per animation, and the nested
 * Reader checks value types and puts the file key and JSON path into the error messages.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>A skeleton file that cannot be read: the message names the file and the place.</summary>
public sealed class SkeletonFormatException(string message) : FormatException(message);

/// <summary>
/// Reads the skeleton format (JSON):
/// <code>
/// { "atlas": [{"image": "hero.png", "regions": {"head": [x, y, w, h]}}],          pixels from the lower left
///   "bones": [{"name": "root"}, {"name": "body", "parent": "root", "x": 0, "y": 1, "rotation": 0, "scaleX": 1, "scaleY": 1}],
///   "slots": [{"name": "body", "bone": "body", "attachment": "body", "color": [1, 1, 1, 1]}],   back to front
///   "skins": {"default": {"body": {"body": {"region": "body", "x": 0, "y": 0, "rotation": 0, "width": 1, "height": 1}}}},
///   "animations": {"idle": {"duration": 1, "bones": {"body": {"rotate": [[t, deg]], "translate": [[t, x, y]], "scale": [[t, x, y]]}},
///                           "slots": {"weapon": {"attachment": [[t, "name" or null]]}}, "events": [[t, "name", int?, "string"?]]}},
///   "mix": {"default": 0.1, "pairs": [["idle", "run", 0.2]]} }
/// </code>
/// Bones list parents first; key values are offsets (rotation, translation) and factors (scale) of the setup pose.
/// Image keys without a slash are relative to the skeleton file's folder.
/// </summary>
public static class SkeletonJson
{
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Strict JSON parsing rejects comments and trailing commas; with these options a file may
    /// contain both.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    #pragma warning restore IDE1006

    /// <summary>The folder-relative resolution of an atlas image key.</summary>
    public static string ImageKey(string skeletonKey, string image)
    {
        // An image with a slash is already a full key and is returned unchanged.
        if (image.Contains('/')) return image;
        int slash = skeletonKey.LastIndexOf('/');
        // The slice keeps the slash itself: "chars/hero.json" with "hero.png" gives
        // "chars/hero.png", while a skeleton key without a folder gives plain "hero.png".
        return slash < 0 ? image : skeletonKey[..(slash + 1)] + image;
    }

    /// <param name="loadTexture">Gives the page texture of an image key (already resolved against the file's folder), or null.</param>
    public static SkeletonData Read(string json, string key, Func<string, Texture2D?> loadTexture)
    {
        JsonObject root;
        // Parse returns null for a bare JSON null, and the cast gives null for an array or a plain
        // value, so these all end in the same message. That exception is not a JsonException, so
        // the catch below lets it through and rewraps only syntax errors.
        try { root = JsonNode.Parse(json, null, Options) as JsonObject ?? throw new SkeletonFormatException(key + ": not a JSON object"); }
        catch (JsonException e) { throw new SkeletonFormatException(key + ": " + e.Message); }
        var r = new Reader(key);
        var data = new SkeletonData { Name = Path.GetFileNameWithoutExtension(key) };
        // One case-sensitive table for all pages: attachments name a region without saying which
        // page holds it.
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var (page, where) in r.Items(root["atlas"], "atlas"))
        {
            var image = r.Str(page["image"], where + ".image") ?? throw r.Fail(where + ".image", "missing");
            // The loader gets the resolved key, but the message quotes the image as the file
            // spells it.
            var tex = loadTexture(ImageKey(key, image)) ?? throw r.Fail(where + ".image", "no picture '" + image + "'");
            data.TextureList.Add(tex);
            if (page["regions"] is JsonObject rs)
                foreach (var (name, node) in rs)
                {
                    var f = r.Floats(node, 4, where + ".regions." + name);
                    // The indexer overwrites, so when two pages define the same region name the
                    // later page wins.
                    regions[name] = new AtlasRegion(name, tex, new Rect(f[0], f[1], f[2], f[3]));
                }
        }
        foreach (var (b, where) in r.Items(root["bones"], "bones"))
        {
            var name = r.Str(b["name"], where + ".name") ?? throw r.Fail(where + ".name", "missing");
            if (data.FindBone(name) is not null) throw r.Fail(where, "a second bone '" + name + "'");
            BoneData? parent = null;
            // Only bones already added can be found, so a parent's index is below its child's, and
            // a bone naming itself or a later bone is rejected. That rules out cycles. A bone
            // without a parent is accepted only while the list is empty, which leaves exactly one
            // root, at index 0.
            if (r.Str(b["parent"], where + ".parent") is { } pn)
                parent = data.FindBone(pn) ?? throw r.Fail(where + ".parent", "'" + pn + "' is not listed before it");
            else if (data.BoneList.Count > 0) throw r.Fail(where, "only the first bone is the root");
            // The count before adding is the bone's index, so index and list position agree; bone
            // timelines store that index.
            data.BoneList.Add(new BoneData(data.BoneList.Count, name, parent)
            {
                X = r.Num(b["x"], 0, where), Y = r.Num(b["y"], 0, where), Rotation = r.Num(b["rotation"], 0, where),
                ScaleX = r.Num(b["scaleX"], 1, where), ScaleY = r.Num(b["scaleY"], 1, where),
            });
        }
        if (data.BoneList.Count == 0) throw r.Fail("bones", "a skeleton needs a root bone");
        foreach (var (s, where) in r.Items(root["slots"], "slots"))
        {
            var name = r.Str(s["name"], where + ".name") ?? throw r.Fail(where + ".name", "missing");
            if (data.FindSlot(name) is not null) throw r.Fail(where, "a second slot '" + name + "'");
            var boneName = r.Str(s["bone"], where + ".bone") ?? throw r.Fail(where + ".bone", "missing");
            var bone = data.FindBone(boneName) ?? throw r.Fail(where + ".bone", "no bone '" + boneName + "'");
            // The attachment name is stored unchecked, because the skins that define attachments
            // are read later. As with bones, the index equals the list position, and skins and
            // attachment timelines refer to the slot by it.
            var slot = new SlotData(data.SlotList.Count, name, bone) { AttachmentName = r.Str(s["attachment"], where + ".attachment") };
            // Without a colour the slot keeps the default that SlotData gives it.
            if (s["color"] is { } c) slot.Color = r.Colour(c, where + ".color");
            data.SlotList.Add(slot);
        }
        if (root["skins"] is JsonObject skins)
            foreach (var (skinName, skinNode) in skins)
            {
                var skin = new Skin(skinName);
                if (skinNode is not JsonObject perSlot) throw r.Fail("skins." + skinName, "expected an object of slots");
                foreach (var (slotName, atts) in perSlot)
                {
                    string where = "skins." + skinName + "." + slotName;
                    int slotIndex = data.FindSlotIndex(slotName);
                    if (slotIndex < 0) throw r.Fail(where, "no slot '" + slotName + "'");
                    if (atts is not JsonObject list) throw r.Fail(where, "expected an object of attachments");
                    foreach (var (attName, a) in list)
                    {
                        string aw = where + "." + attName;
                        if (a is not JsonObject ao) throw r.Fail(aw, "expected an object");
                        // The region name may be left out when it equals the attachment name:
                        // "head": {} shows the region "head".
                        var regionName = r.Str(ao["region"], aw + ".region") ?? attName;
                        if (!regions.TryGetValue(regionName, out var region)) throw r.Fail(aw + ".region", "no atlas region '" + regionName + "'");
                        // Width and height fall back to 1, not to the pixel size of the region, so
                        // a picture of another size or shape has to state them.
                        var att = new RegionAttachment(attName, region)
                        {
                            X = r.Num(ao["x"], 0, aw), Y = r.Num(ao["y"], 0, aw), Rotation = r.Num(ao["rotation"], 0, aw),
                            ScaleX = r.Num(ao["scaleX"], 1, aw), ScaleY = r.Num(ao["scaleY"], 1, aw),
                            Width = r.Num(ao["width"], 1, aw), Height = r.Num(ao["height"], 1, aw),
                        };
                        if (ao["color"] is { } c) att.Color = r.Colour(c, aw + ".color");
                        att.UpdateOffset();
                        skin.SetAttachment(slotIndex, attName, att);
                    }
                }
                data.AddSkin(skin);
            }
        if (root["animations"] is JsonObject anims)
            foreach (var (animName, animNode) in anims)
                data.ClipList.Add(ReadClip(r, data, animName, animNode as JsonObject ?? throw r.Fail("animations." + animName, "expected an object")));
        if (root["mix"] is JsonObject mix)
        {
            // A mix object without "default" sets 0 here. SkeletonState.SetAnimation cross-fades
            // only when the mix it looks up is above 0.
            data.StateData.DefaultMix = r.Num(mix["default"], 0, "mix.default");
            foreach (var (p, where) in r.Items(mix["pairs"], "mix.pairs"))
            {
                if (p is not JsonArray a || a.Count != 3) throw r.Fail(where, "expected [from, to, seconds]");
                // The order matches the lookup in SkeletonState.SetAnimation: the clip being
                // replaced first, the new clip second.
                data.StateData.SetMix(r.Str(a[0], where) ?? "", r.Str(a[1], where) ?? "", r.Num(a[2], 0, where));
            }
        }
        return data;
    }

    /// <summary>
    /// Builds one clip, turning bone and slot names into indices. While it reads, last collects the
    /// latest time of all bone keys, attachment keys and events, to serve as the duration when the
    /// file gives none.
    /// </summary>
    private static SkeletonClip ReadClip(Reader r, SkeletonData data, string name, JsonObject o)
    {
        string where = "animations." + name;
        float last = 0;
        var bones = new List<BoneTimeline>();
        if (o["bones"] is JsonObject bo)
            foreach (var (boneName, tl) in bo)
            {
                var bone = data.FindBone(boneName) ?? throw r.Fail(where + ".bones", "no bone '" + boneName + "'");
                var t = new BoneTimeline { Bone = bone.Index };
                string bw = where + ".bones." + boneName;
                if (tl is not JsonObject tlo) throw r.Fail(bw, "expected an object");
                // The three channels are independent: each may be absent, which gives an empty
                // array, and each has its own key times.
                t.Rotate = r.Keys(tlo["rotate"], 2, bw + ".rotate", ref last);
                t.Translate = r.Keys(tlo["translate"], 3, bw + ".translate", ref last);
                t.Scale = r.Keys(tlo["scale"], 3, bw + ".scale", ref last);
                bones.Add(t);
            }
        var atts = new List<AttachmentTimeline>();
        if (o["slots"] is JsonObject so)
            foreach (var (slotName, tl) in so)
            {
                int slot = data.FindSlotIndex(slotName);
                string sw = where + ".slots." + slotName;
                if (slot < 0) throw r.Fail(sw, "no slot '" + slotName + "'");
                var times = new List<float>();
                var names = new List<string?>();
                // A slot entry without an "attachment" list yields no items and still gets a
                // timeline, with empty arrays.
                foreach (var (k, kw) in r.Items((tl as JsonObject)?["attachment"], sw + ".attachment"))
                {
                    if (k is not JsonArray a || a.Count != 2) throw r.Fail(kw, "expected [time, name or null]");
                    float time = r.Num(a[0], 0, kw);
                    // Equal times pass, only a step backwards fails: 0, 0.5, 0.5 is accepted and
                    // 0.5, 0.4 is not.
                    if (times.Count > 0 && time < times[^1]) throw r.Fail(kw, "keys must be in time order");
                    times.Add(time);
                    // Names and times grow together, so Names[i] belongs to Times[i]; a JSON null
                    // is kept as a null name.
                    names.Add(r.Str(a[1], kw));
                    last = Math.Max(last, time);
                }
                atts.Add(new AttachmentTimeline { Slot = slot, Times = times.ToArray(), Names = names.ToArray() });
            }
        var events = new List<SkeletonEvent>();
        foreach (var (k, kw) in r.Items(o["events"], where + ".events"))
        {
            if (k is not JsonArray a || a.Count < 2) throw r.Fail(kw, "expected [time, name, int?, string?]");
            float time = r.Num(a[0], 0, kw);
            // The integer is read as a float and cast, which drops the fraction: 2.9 becomes 2.
            events.Add(new SkeletonEvent(r.Str(a[1], kw) ?? "", time, a.Count > 2 ? (int)r.Num(a[2], 0, kw) : 0, 0f, a.Count > 3 ? r.Str(a[3], kw) : null));
            last = Math.Max(last, time);
        }
        // Unlike the other keys, events may be listed in any order and are sorted here. List.Sort
        // is not stable, so events at the same time need not keep their order in the file.
        events.Sort((x, y) => x.Time.CompareTo(y.Time));
        // A stated duration wins, even if it is shorter than the keys. Otherwise, with rotation
        // keys up to 0.5, an attachment key at 0.8 and an event at 1.2, the clip lasts 1.2
        // seconds; without keys it lasts 0.
        float duration = o["duration"] is { } d ? r.Num(d, 0, where + ".duration") : last;
        if (duration < 0) throw r.Fail(where + ".duration", "cannot be negative");
        return new SkeletonClip(name, duration) { BoneTimelines = bones.ToArray(), AttachmentTimelines = atts.ToArray(), EventKeys = events.ToArray() };
    }

    private sealed class Reader(string key)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write it after ?? and the
        /// compiler sees that the path ends. A message reads like "hero.json bones[2].parent: 'arm'
        /// is not listed before it".
        /// </summary>
        public SkeletonFormatException Fail(string where, string why) => new(key + " " + where + ": " + why);

        /// <summary>
        /// This is an iterator, so its checks run while the caller loops, not at the call; items
        /// ahead of a null element are handled before the failure. An absent node gives an empty
        /// sequence, which makes the section optional.
        /// </summary>
        public IEnumerable<(JsonNode Node, string Where)> Items(JsonNode? node, string where)
        {
            if (node is null) yield break;
            if (node is not JsonArray a) throw Fail(where, "expected an array");
            for (int i = 0; i < a.Count; i++) yield return (a[i] ?? throw Fail(where + "[" + i + "]", "null"), where + "[" + i + "]");
        }

        public string? Str(JsonNode? n, string where)
        {
            // A missing property and an explicit JSON null both arrive as null, so callers that
            // require a value add their own throw.
            if (n is null) return null;
            return n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : throw Fail(where, "expected a string");
        }

        public float Num(JsonNode? n, float fallback, string where)
        {
            if (n is null) return fallback;
            // Quoted numbers such as "1.5" are rejected, not converted.
            if (n.GetValueKind() != JsonValueKind.Number) throw Fail(where, "expected a number, not " + n.ToJsonString());
            float v = (float)n.GetValue<double>();
            // Checked after narrowing to float: 1e39 is a valid double but becomes infinity as a
            // float, and fails here.
            return float.IsFinite(v) ? v : throw Fail(where, "not a finite number");
        }

        public float[] Floats(JsonNode? n, int count, string where)
        {
            // The count must match exactly, and a missing node fails too. A null inside the array
            // reads as 0 through Num.
            if (n is not JsonArray a || a.Count != count) throw Fail(where, "expected " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
            var f = new float[count];
            for (int i = 0; i < count; i++) f[i] = Num(a[i], 0, where);
            return f;
        }

        public Color Colour(JsonNode n, string where)
        {
            // All four components are required, and they are passed on without clamping.
            var f = Floats(n, 4, where);
            return new Color(f[0], f[1], f[2], f[3]);
        }

        /// <summary>Flat keys of <paramref name="width"/> numbers each (time first), checked to be in time order.</summary>
        public float[] Keys(JsonNode? n, int width, string where, ref float last)
        {
            if (n is null) return [];
            var list = new List<float>();
            foreach (var (k, kw) in Items(n, where))
            {
                var f = Floats(k, width, kw);
                // The list is flat, so list[^width] is the time of the previous key. With width 3,
                // [[0, 1, 2], [0.5, 3, 4]] is stored as 0, 1, 2, 0.5, 3, 4, and the second key
                // compares 0.5 with the 0 three places from the end. Equal times pass.
                if (list.Count > 0 && f[0] < list[^width]) throw Fail(kw, "keys must be in time order");
                list.AddRange(f);
                last = Math.Max(last, f[0]);
            }
            return list.ToArray();
        }
    }
}
