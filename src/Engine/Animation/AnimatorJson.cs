/*
 * Turns the JSON text of an animator into an AnimatorDefinition. TryRead is the way in: it parses
 * the text and hands the root to Read, which builds the clips first and then the layers, because
 * ReadLayer resolves the clip names of its states against the finished clip list. The readers
 * report a broken rule by throwing FormatException, and TryRead turns that into its error text, so
 * a caller gets either a whole definition or null with a message. Str and Num fetch single members
 * and decide what a missing or wrongly typed one means. No state is kept between calls.
 */
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Reads the animator file (docs/formats.md, "Animator file"): version 1 only, sizes checked before anything
/// is made of them; a file that breaks a rule is refused whole with a message naming the member.
/// </summary>
public static class AnimatorJson
{
    public const int Version = 1;
    /// <summary>
    /// Compared with the string's length, so it counts UTF-16 characters rather than encoded bytes.
    /// </summary>
    public const int MaxBytes = 1024 * 1024;
    /// <summary>
    /// Applies to each list on its own, not to the file's total: 1024 states in one layer pass,
    /// 1025 are refused.
    /// </summary>
    public const int MaxItems = 1024;

    /// <summary>
    /// A null text is treated as empty, which the parser rejects, so it ends as a "not JSON" error.
    /// The definition is assigned only once Read has returned, so it stays null on a false result.
    /// </summary>
    public static bool TryRead(string? json, string name, out AnimatorDefinition? definition, out string error)
    {
        definition = null;
        error = "";
        string where = "animator '" + name + "'";
        json ??= "";
        if (json.Length > MaxBytes)
        {
            error = where + ": more than " + MaxBytes + " characters";
            return false;
        }
        try
        {
            // Nesting deeper than 16 makes the parser throw JsonException. The document is
            // disposed on leaving the block, so the definition must hold only copied strings and
            // numbers, never a JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            definition = Read(doc.RootElement, where);
            return true;
        }
        catch (JsonException ex) { error = where + ": not JSON: " + ex.Message; }
        catch (FormatException ex) { error = where + ": " + ex.Message; }
        return false;
    }

    static AnimatorDefinition Read(JsonElement root, string where)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        if (Str(root, "format") != "animator") throw new FormatException("\"format\" is not \"animator\"");
        // A missing version, or a number such as 1.5 that is no int, becomes -1 and is refused by
        // the check below.
        int version = root.TryGetProperty("version", out var v) && v.TryGetInt32(out var n) ? n : -1;
        if (version != Version) throw new FormatException("version " + version + " is not known (this reader takes version " + Version + ")");
        var clips = new List<AnimationClip>();
        if (root.TryGetProperty("clips", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Object) throw new FormatException("\"clips\" is not an object");
            foreach (var c in cs.EnumerateObject())
            {
                // Counted while the list grows, so the 1025th clip stops the read. A repeated clip
                // name is not refused; lookups by name take the first.
                if (clips.Count >= MaxItems) throw new FormatException("more than " + MaxItems + " clips");
                clips.Add(ReadClip(c.Name, c.Value));
            }
        }
        var layers = new List<AnimatorLayerDefinition>();
        if (root.TryGetProperty("layers", out var ls))
        {
            if (ls.ValueKind != JsonValueKind.Array) throw new FormatException("\"layers\" is not an array");
            if (ls.GetArrayLength() > MaxItems) throw new FormatException("more than " + MaxItems + " layers");
            // The argument layers.Count is read before the new layer is added, so it is that
            // layer's zero-based index, used in error messages.
            foreach (var l in ls.EnumerateArray()) layers.Add(ReadLayer(l, layers.Count, clips));
        }
        return new AnimatorDefinition(clips, layers);
    }

    static AnimationClip ReadClip(string name, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new FormatException("clip '" + name + "' is not an object");
        float length = Num(c, "length", 0f, "clip '" + name + "'");
        if (length < 0) throw new FormatException("clip '" + name + "' has a negative length");
        var events = new List<AnimationEvent>();
        if (c.TryGetProperty("events", out var es))
        {
            if (es.ValueKind != JsonValueKind.Array) throw new FormatException("the events of clip '" + name + "' are not an array");
            if (es.GetArrayLength() > MaxItems) throw new FormatException("clip '" + name + "' has more than " + MaxItems + " events");
            foreach (var e in es.EnumerateArray())
            {
                string w = "an event of clip '" + name + "'";
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException(w + " is not an object");
                string fn = Str(e, "function") ?? "";
                if (fn.Length == 0) throw new FormatException(w + " names no function");
                float time = Num(e, "time", 0f, w);
                if (time < 0) throw new FormatException(w + " has a negative time");
                object? parameter = null;
                // The first member present wins, in the order int, float, string, and the others
                // are not looked at. The value is boxed as exactly that type; with none of them
                // the parameter stays null.
                if (e.TryGetProperty("int", out var i)) parameter = i.TryGetInt32(out var iv) ? iv : throw new FormatException(w + ": \"int\" is not an integer");
                else if (e.TryGetProperty("float", out _)) parameter = Num(e, "float", 0f, w);
                else if (e.TryGetProperty("string", out _)) parameter = Str(e, "string") ?? "";
                events.Add(new AnimationEvent { functionName = fn, time = time, parameter = parameter });
            }
        }
        // Only a literal true makes the clip loop; a missing member or any other value reads as
        // false without an error.
        bool loop = c.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
        // The file may list events in any order, but AnimationClip promises time order. OrderBy is
        // stable, so times 0.5, 0.2, 0.5 give 0.2 first and then the two at 0.5 in file order.
        return new AnimationClip { name = name, length = length, loop = loop, events = events.OrderBy(e => e.time).ToList() };
    }

    static AnimatorLayerDefinition ReadLayer(JsonElement l, int index, List<AnimationClip> clips)
    {
        string w = "layer " + index;
        if (l.ValueKind != JsonValueKind.Object) throw new FormatException(w + " is not an object");
        var states = new List<AnimatorStateDefinition>();
        if (l.TryGetProperty("states", out var ss))
        {
            if (ss.ValueKind != JsonValueKind.Array) throw new FormatException(w + ": \"states\" is not an array");
            if (ss.GetArrayLength() > MaxItems) throw new FormatException(w + " has more than " + MaxItems + " states");
            foreach (var s in ss.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object) throw new FormatException(w + ": a state is not an object");
                string name = Str(s, "name") ?? "";
                if (name.Length == 0) throw new FormatException(w + ": a state has no name");
                AnimationClip? clip = null;
                // A missing or null clip leaves the state without one, which is allowed; a name
                // that is given must match exactly. States naming the same clip share one
                // AnimationClip object.
                if (Str(s, "clip") is { } clipName)
                    clip = clips.FirstOrDefault(c => c.name == clipName) ?? throw new FormatException(w + " state '" + name + "' names the clip '" + clipName + "', which is not in \"clips\"");
                states.Add(new AnimatorStateDefinition { name = name, clip = clip, speed = Num(s, "speed", 1f, w + " state '" + name + "'") });
            }
        }
        // Searches the states read above, so the default state and the transitions can be checked
        // only after that loop.
        bool Known(string s) => states.Any(x => x.name == s);
        // Without a "default" the first state is taken, or "" when the layer has no states. An
        // explicit "" skips the check below and is kept.
        string def = Str(l, "default") ?? (states.Count > 0 ? states[0].name : "");
        if (def.Length > 0 && !Known(def)) throw new FormatException(w + ": the default state '" + def + "' is not one of its states");
        var transitions = new List<AnimatorTransition>();
        if (l.TryGetProperty("transitions", out var ts))
        {
            if (ts.ValueKind != JsonValueKind.Array) throw new FormatException(w + ": \"transitions\" is not an array");
            if (ts.GetArrayLength() > MaxItems) throw new FormatException(w + " has more than " + MaxItems + " transitions");
            foreach (var t in ts.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) throw new FormatException(w + ": a transition is not an object");
                string from = Str(t, "from") ?? "", to = Str(t, "to") ?? "";
                if (from.Length > 0 && !Known(from)) throw new FormatException(w + ": a transition starts at the unknown state '" + from + "'");
                // An empty "from" means any state, but "to" has no such meaning: state names are
                // never empty, so a missing target fails here.
                if (!Known(to)) throw new FormatException(w + ": a transition goes to the unknown state '" + to + "'");
                var conditions = new List<(string, bool)>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    // The kind is tested first because GetArrayLength throws on anything but an
                    // array.
                    if (cs.ValueKind != JsonValueKind.Array || cs.GetArrayLength() > MaxItems) throw new FormatException(w + ": \"conditions\" is not a short array");
                    foreach (var c in cs.EnumerateArray())
                    {
                        string p = (c.ValueKind == JsonValueKind.Object ? Str(c, "bool") : null) ?? throw new FormatException(w + ": a condition names no bool");
                        // The wanted value is true unless the member is a literal false:
                        // {"bool":"run"} gives (run, true), and so does a "value" of 0.
                        conditions.Add((p, !c.TryGetProperty("value", out var cv) || cv.ValueKind != JsonValueKind.False));
                    }
                }
                // Null is caught here because Num would refuse it. No exit time stays null, which
                // differs from 0; the range is not checked, so 1.5 is accepted.
                float? exit = t.TryGetProperty("exitTime", out var et) && et.ValueKind != JsonValueKind.Null ? Num(t, "exitTime", 0f, w) : null;
                float duration = Num(t, "duration", 0f, w);
                if (duration < 0) throw new FormatException(w + ": a transition has a negative duration");
                // Added in file order, which is the order in which the layer's transitions are
                // tried.
                transitions.Add(new AnimatorTransition { from = from, to = to, duration = duration, exitTime = exit, conditions = conditions });
            }
        }
        return new AnimatorLayerDefinition { name = Str(l, "name") ?? "", defaultState = def, states = states, transitions = transitions };
    }

    /// <summary>
    /// Missing and null both return null, leaving the default to the caller; any other kind than a
    /// string throws. The element must already be known to be an object, since TryGetProperty
    /// throws otherwise.
    /// </summary>
    static string? Str(JsonElement o, string member)
    {
        if (!o.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException("\"" + member + "\" is not a string");
    }

    /// <summary>
    /// The fallback serves only a missing member; an explicit null is refused like any other
    /// non-number. The finite test is needed because a number too large for a float, such as 1e99,
    /// can be read as infinity.
    /// </summary>
    static float Num(JsonElement o, string member, float fallback, string where)
    {
        if (!o.TryGetProperty(member, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f
            : throw new FormatException(where + ": \"" + member + "\" is not a finite number");
    }
}
