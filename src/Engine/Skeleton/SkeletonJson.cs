/*
 * Turns the bytes of a JSON skeleton file into SkeletonData, or into one error message when the
 * file breaks a rule. FromAsset looks in a table keyed by asset and calls TryRead only on a miss;
 * TryRead checks the size, parses the document and hands its root to Read. Read takes the bones
 * first and the event definitions next, because the clips refer to both by name. The helpers below
 * it report a broken rule by throwing, and TryRead alone turns those exceptions into its false
 * result, so no half-read skeleton gets out. The result table is the only state kept between
 * calls.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>
/// Reads the skeleton file (docs/formats.md, "Skeleton file"): version 1 only, sizes checked against
/// <see cref="Limits"/> before anything is allocated for them. A file that breaks a rule is refused whole
/// with a message naming the file and the member.
/// </summary>
public static class SkeletonJson
{
    /// <summary>The version this reader understands.</summary>
    public const int Version = 1;

    /// <summary>Caps on what one file may hold.</summary>
    public static class Limits
    {
        public const int MaxBytes = 4 * 1024 * 1024;
        public const int MaxBones = 512;
        public const int MaxAnimations = 256;
        /// <summary>
        /// Counts for each key array by itself, so one bone may have this many rotate keys and as
        /// many translate and scale keys again.
        /// </summary>
        public const int MaxKeysPerTimeline = 4096;
        /// <summary>
        /// Also caps the skeleton's own list of event definitions, not only the events of one
        /// animation.
        /// </summary>
        public const int MaxEventsPerAnimation = 1024;
    }

    /// <summary>
    /// Holds its keys weakly, so an entry does not keep its asset alive. The value may be null,
    /// which records that the asset was tried and gave no skeleton.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SkeletonDataAsset, SkeletonData?> s_fromAssets = new();

    /// <summary>
    /// The skeleton of a content asset, read once per asset; null with one log line when the asset is binary
    /// (not read here) or its file is refused.
    /// </summary>
    public static SkeletonData? FromAsset(SkeletonDataAsset? asset)
    {
        // Leaves before the table is used, since it does not take a null key; nothing is logged or
        // remembered here.
        if (asset is null || !asset) return null;
        // A hit may carry null. That is still the answer, and returning it keeps a refused asset
        // from being parsed and logged again on each call.
        if (s_fromAssets.TryGetValue(asset, out var known)) return known;
        SkeletonData? data = null;
        if (asset.isBinary) Log.Error("Skeleton '" + asset.name + "': binary skeleton data is not read; export the JSON skeleton file");
        else if (!TryRead(asset.bytes, asset.name, null, out data, out var error)) Log.Error(error);
        // Stores failures as well as successes, so later changes to the asset's bytes are not
        // picked up while its entry lives.
        s_fromAssets.AddOrUpdate(asset, data);
        return data;
    }

    /// <summary>Reads a skeleton file; false with a message when it is refused.</summary>
    public static bool TryRead(ReadOnlySpan<byte> json, string name, Func<string, Texture2D?>? textures, out SkeletonData? data, out string error)
    {
        // Set before any check, so each refusal leaves data null; it is assigned again only once
        // Read has returned a whole skeleton.
        data = null;
        error = "";
        string where = "skeleton '" + name + "'";
        // Comes before ToArray and the parse, so an oversized file costs neither the copy nor the
        // document.
        if (json.Length > Limits.MaxBytes)
        {
            error = where + ": " + json.Length + " bytes, more than the " + Limits.MaxBytes + " a skeleton file may have";
            return false;
        }
        try
        {
            // Parse takes memory rather than a span, hence the copy. The document is disposed when
            // the try block is left, so Read must build its result from plain values and never
            // keep a JsonElement. Nesting deeper than 16 raises a JsonException, reported like any
            // other malformed text.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            data = Read(doc.RootElement, name, where, textures);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or ContentException or FormatException or InvalidOperationException)
        {
            // Only a parser message needs the skeleton's name put in front; those made by Bad
            // already start with it. Exception types outside the filter go on to the caller.
            error = ex is JsonException ? where + ": not JSON: " + ex.Message : ex.Message;
            return false;
        }
    }

    /// <summary>Reads a skeleton file from text; false with a message when it is refused.</summary>
    public static bool TryRead(string json, string name, Func<string, Texture2D?>? textures, out SkeletonData? data, out string error) =>
        TryRead(Encoding.UTF8.GetBytes(json ?? ""), name, textures, out data, out error);

    /// <summary>
    /// Checks format and version before anything else, so a foreign file is refused for what it is
    /// and not for some missing member. Each failure is thrown for TryRead to catch.
    /// </summary>
    static SkeletonData Read(JsonElement root, string name, string where, Func<string, Texture2D?>? textures)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad(where, "the file is not a JSON object");
        if (JsonFields.String(root, "format", where) != "skeleton") throw Bad(where, "\"format\" is not \"skeleton\"");
        // The fallback of -1 can't equal Version, so a file without a version is refused by the
        // next check.
        int version = JsonFields.Int(root, "version", where, -1);
        if (version != Version) throw Bad(where, "version " + version + " is not known (this reader takes version " + Version + ")");
        // The file's own name wins over the caller's, but where was built earlier, so messages go
        // on using the caller's name.
        name = JsonFields.String(root, "name", where) ?? name;
        float ppu = JsonFields.Float(root, "pixelsPerUnit", where, 100f);
        // Must hold before ReadBones runs, which divides by this value to get default quad sizes.
        if (ppu <= 0) throw Bad(where, "\"pixelsPerUnit\" must be above 0");
        string texture = JsonFields.String(root, "texture", where) ?? "";

        var bones = ReadBones(root, where, ppu);
        // Maps a name to its place in the bone list, the index that timelines store. ReadBones has
        // refused repeated names, so no entry overwrites another. Matching is case-sensitive.
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bones.Count; i++) byName[bones[i].name] = i;
        var events = ReadEventDefinitions(root, where);
        var clips = new List<SkeletonClip>();
        if (root.TryGetProperty("animations", out var anims))
        {
            if (anims.ValueKind != JsonValueKind.Object) throw Bad(where, "\"animations\" is not an object");
            // A JSON object gives no member count up front, so the members are walked once just to
            // count them. The 257th refuses the file before a single clip is built.
            int count = 0;
            foreach (var _ in anims.EnumerateObject())
                if (++count > Limits.MaxAnimations) throw Bad(where, "more than " + Limits.MaxAnimations + " animations");
            foreach (var a in anims.EnumerateObject()) clips.Add(ReadClip(a.Name, a.Value, where + " animation '" + a.Name + "'", byName, events));
        }
        return new SkeletonData(name, bones, clips, texture, ppu, textures);
    }

    /// <summary>
    /// Gives the bones in file order. A bone's position in this list is its index everywhere else,
    /// in parent as well as in BoneTimeline.
    /// </summary>
    static List<BoneData> ReadBones(JsonElement root, string where, float ppu)
    {
        if (!root.TryGetProperty("bones", out var arr) || arr.ValueKind != JsonValueKind.Array) throw Bad(where, "\"bones\" is missing or not an array");
        int n = arr.GetArrayLength();
        if (n == 0) throw Bad(where, "a skeleton needs at least one bone");
        // Checked before the list is sized from n.
        if (n > Limits.MaxBones) throw Bad(where, n + " bones, more than " + Limits.MaxBones);
        var bones = new List<BoneData>(n);
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in arr.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Object) throw Bad(where, "bone " + bones.Count + " is not an object");
            string bw = where + " bone " + bones.Count;
            string boneName = JsonFields.String(b, "name", bw) ?? "";
            if (boneName.Length == 0) throw Bad(bw, "has no name");
            if (byName.ContainsKey(boneName)) throw Bad(bw, "'" + boneName + "' is named twice");
            // Stays -1 for a bone without a parent, which SkeletonPose places directly in skeleton
            // space. More than one such bone is allowed.
            int parent = -1;
            if (JsonFields.String(b, "parent", bw) is { } p)
            {
                // Parents come first, so a pose is computed in one pass down the list.
                if (!byName.TryGetValue(p, out parent)) throw Bad(bw, "'" + boneName + "' names the parent '" + p + "', which is not a bone before it");
            }
            var scale = JsonFields.Vector2(b, "scale", bw, Vector2.One);
            QuadAttachment? quad = null;
            if (b.TryGetProperty("quad", out var q))
            {
                if (q.ValueKind != JsonValueKind.Object) throw Bad(bw, "\"quad\" is not an object");
                var region = JsonFields.Vector4(q, "region", bw + " quad", Vector4.Zero);
                if (region.Z < 0 || region.W < 0 || region.X < 0 || region.Y < 0) throw Bad(bw, "the quad's region has a negative part");
                // Without a size the quad takes its region's pixels turned into skeleton units: a
                // region 64 by 32 at 100 pixels per unit gives 0.64 by 0.32. With neither size nor
                // region the quad is 0 by 0.
                var size = JsonFields.Vector2(q, "size", bw + " quad", new Vector2(region.Z / ppu, region.W / ppu));
                var colour = JsonFields.Vector4(q, "color", bw + " quad", Vector4.One);
                quad = new QuadAttachment
                {
                    region = new Rect(region.X, region.Y, region.Z, region.W),
                    size = size,
                    pivot = JsonFields.Vector2(q, "pivot", bw + " quad", new Vector2(0.5f, 0.5f)),
                    color = new Color(colour.X, colour.Y, colour.Z, colour.W),
                };
            }
            // Entered only after the parent lookup, so a bone naming itself as parent is refused.
            // Count is still the index the bone gets from the Add that follows.
            byName[boneName] = bones.Count;
            bones.Add(new BoneData
            {
                name = boneName,
                parent = parent,
                x = JsonFields.Float(b, "x", bw, 0f),
                y = JsonFields.Float(b, "y", bw, 0f),
                rotation = JsonFields.Float(b, "rotation", bw, 0f),
                scaleX = scale.X,
                scaleY = scale.Y,
                quad = quad,
            });
        }
        return bones;
    }

    /// <summary>
    /// Collects the default values that ReadClip falls back on when an animation's event leaves a
    /// member out. A file without definitions gives an empty dictionary.
    /// </summary>
    static Dictionary<string, SkeletonEvent> ReadEventDefinitions(JsonElement root, string where)
    {
        var events = new Dictionary<string, SkeletonEvent>(StringComparer.Ordinal);
        if (!root.TryGetProperty("events", out var defs)) return events;
        if (defs.ValueKind != JsonValueKind.Object) throw Bad(where, "\"events\" is not an object");
        foreach (var d in defs.EnumerateObject())
        {
            if (d.Value.ValueKind != JsonValueKind.Object) throw Bad(where, "event '" + d.Name + "' is not an object");
            // Tested before adding: 1024 definitions pass and one more is refused.
            if (events.Count >= Limits.MaxEventsPerAnimation) throw Bad(where, "more than " + Limits.MaxEventsPerAnimation + " events");
            string ew = where + " event '" + d.Name + "'";
            events[d.Name] = new SkeletonEvent
            {
                name = d.Name,
                intValue = JsonFields.Int(d.Value, "int", ew, 0),
                floatValue = JsonFields.Float(d.Value, "float", ew, 0f),
                stringValue = JsonFields.String(d.Value, "string", ew) ?? "",
            };
        }
        return events;
    }

    /// <summary>
    /// Builds one clip. The variable last gathers the latest time seen in keys and events alike and
    /// becomes the duration if the file states none.
    /// </summary>
    static SkeletonClip ReadClip(string name, JsonElement a, string where, Dictionary<string, int> bones, Dictionary<string, SkeletonEvent> defs)
    {
        if (a.ValueKind != JsonValueKind.Object) throw Bad(where, "is not an object");
        float last = 0f;
        var timelines = new List<BoneTimeline>();
        if (a.TryGetProperty("bones", out var tl))
        {
            if (tl.ValueKind != JsonValueKind.Object) throw Bad(where, "\"bones\" is not an object");
            foreach (var t in tl.EnumerateObject())
            {
                if (!bones.TryGetValue(t.Name, out int bone)) throw Bad(where, "keys the bone '" + t.Name + "', which the skeleton does not have");
                if (t.Value.ValueKind != JsonValueKind.Object) throw Bad(where, "the keys of '" + t.Name + "' are not an object");
                string bw = where + " bone '" + t.Name + "'";
                // The widths are the values per key after its time: one angle, or an x and y pair.
                // A missing member gives an empty array, so a bone may key only some of the three.
                var rotate = Keys(t.Value, "rotate", 1, bw, ref last);
                var translate = Keys(t.Value, "translate", 2, bw, ref last);
                var scale = Keys(t.Value, "scale", 2, bw, ref last);
                timelines.Add(new BoneTimeline
                {
                    bone = bone,
                    rotate = Array.ConvertAll(rotate, k => (k.time, k.values[0])),
                    translate = Array.ConvertAll(translate, k => (k.time, new Vector2(k.values[0], k.values[1]))),
                    scale = Array.ConvertAll(scale, k => (k.time, new Vector2(k.values[0], k.values[1]))),
                });
            }
        }
        var events = new List<SkeletonEvent>();
        if (a.TryGetProperty("events", out var ev))
        {
            if (ev.ValueKind != JsonValueKind.Array) throw Bad(where, "\"events\" is not an array");
            if (ev.GetArrayLength() > Limits.MaxEventsPerAnimation) throw Bad(where, "more than " + Limits.MaxEventsPerAnimation + " events");
            foreach (var e in ev.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "an event is not an object");
                string eventName = JsonFields.String(e, "name", where + " event") ?? "";
                if (eventName.Length == 0) throw Bad(where, "an event has no name");
                float time = JsonFields.Float(e, "time", where + " event '" + eventName + "'", 0f);
                if (time < 0) throw Bad(where, "event '" + eventName + "' has a negative time");
                // An event need not be defined; def is then null and the fallbacks below end at 0
                // and the empty string. With a definition whose int is 5, an event without int
                // gets 5 and one with int 7 keeps 7.
                defs.TryGetValue(eventName, out var def);
                string ew = where + " event '" + eventName + "'";
                events.Add(new SkeletonEvent
                {
                    name = eventName,
                    time = time,
                    intValue = JsonFields.Int(e, "int", ew, def?.intValue ?? 0),
                    floatValue = JsonFields.Float(e, "float", ew, def?.floatValue ?? 0f),
                    stringValue = JsonFields.String(e, "string", ew) ?? def?.stringValue ?? "",
                });
                // An event after the last key lengthens the default duration, so it still falls
                // inside the clip.
                last = Math.Max(last, time);
            }
        }
        // Stable: events at the same time keep the file's order.
        var ordered = events.OrderBy(e => e.time).ToList();
        // With keys ending at 1.2 and an event at 1.5 the default is 1.5. A stated duration is
        // taken as it is, even when shorter than that. Zero is accepted, and
        // TrackEntry.animationTime then gives 0 for a looping entry.
        float duration = JsonFields.Float(a, "duration", where, last);
        if (duration < 0) throw Bad(where, "\"duration\" is negative");
        return new SkeletonClip { name = name, duration = duration, timelines = timelines, events = ordered };
    }

    /// <summary>
    /// Reads one key array of a bone, each key being its time followed by width values: with width
    /// 1, [0.5, 90] becomes time 0.5 and the single value 90. Raises last to the latest time found
    /// and leaves it alone when there are no keys.
    /// </summary>
    static (float time, float[] values)[] Keys(JsonElement obj, string member, int width, string where, ref float last)
    {
        if (!obj.TryGetProperty(member, out var arr)) return [];
        if (arr.ValueKind != JsonValueKind.Array) throw Bad(where, "\"" + member + "\" is not an array of keys");
        int n = arr.GetArrayLength();
        if (n > Limits.MaxKeysPerTimeline) throw Bad(where, "\"" + member + "\" has " + n + " keys, more than " + Limits.MaxKeysPerTimeline);
        var keys = new (float, float[])[n];
        int i = 0;
        // Lower than any time, so the first key is held only to the rule of 0 or more. Later keys
        // may repeat the time before them but not go below it.
        float previous = float.NegativeInfinity;
        foreach (var k in arr.EnumerateArray())
        {
            var f = JsonFields.FloatArray(k, member, where, width + 1);
            if (f[0] < 0 || f[0] < previous) throw Bad(where, "\"" + member + "\" key " + i + ": times must be 0 or more and not decrease");
            previous = f[0];
            last = Math.Max(last, f[0]);
            keys[i++] = (f[0], f[1..]);
        }
        return keys;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and the
    /// compiler knows that the path ends there.
    /// </summary>
    static ContentException Bad(string where, string message) => new(where + ": " + message);
}
