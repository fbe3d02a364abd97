/*
 * Turns scene or template JSON into a tree of ObjectNode, TransformNode and ComponentNode.
 * TryParse is the entry point: it calls Parse and converts the exceptions thrown below it into an
 * error string. Parse checks format, then version, then hands each root to ReadNode, which
 * recurses through children and calls ReadTransform and ReadComponent. One id set and one Budget
 * are passed down the whole walk, so uniqueness and size are judged per file, not per node. The
 * where strings grow along the same path and end up both in messages and on the nodes, where
 * ObjectBuilder uses them for its warnings.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Mathematics;

namespace Engine.Scenes;

/// <summary>
/// Reads the JSON of a scene or template file into an <see cref="ObjectDocument"/>. Anything structurally
/// wrong (bad JSON, unknown format or version, wrong shapes, duplicate ids) refuses the whole file with a
/// message naming the place; field values are checked later, one by one, when the objects are built.
/// </summary>
internal static class ObjectFileReader
{
    /// <summary>
    /// MaxDepth also bounds the recursion in ReadNode. Each level of children costs two JSON
    /// levels, an array and an object, so a scene can nest objects about 127 deep before parsing
    /// fails.
    /// </summary>
    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// On true, document is set and error is null; on false it is the other way round. Exception
    /// types not caught here pass through to the caller.
    /// </summary>
    internal static bool TryParse(string text, string sourceName, string expectedFormat, out ObjectDocument? document, out string? error)
    {
        document = null;
        error = null;
        try
        {
            document = Parse(text, sourceName, expectedFormat);
            return true;
        }
        catch (ObjectFileException ex)
        {
            error = $"{sourceName}: {ex.Message}";
        }
        catch (JsonException ex)
        {
            error = $"{sourceName}: malformed JSON at line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}: {FirstSentence(ex.Message)}";
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException)
        {
            error = $"{sourceName}: malformed content: {ex.Message}";
        }
        return false;
    }

    /// <summary>
    /// Cuts the message at " Path:", because TryParse already prints the position itself. "Bad
    /// value. Path: $" becomes "Bad value."; a message without that marker is kept whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        var i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>
    /// The JsonDocument is disposed on return, so nothing in the result may hold a JsonElement that
    /// still points into it; Fields clones for this reason.
    /// </summary>
    static ObjectDocument Parse(string text, string sourceName, string expectedFormat)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new ObjectFileException("the file is empty");
        using var json = JsonDocument.Parse(text, Options);
        var top = json.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new ObjectFileException("the file must hold a JSON object");

        // The kind is tested before GetString, which throws on a number or an object. A "format"
        // that isn't a string is therefore reported as missing.
        var format = top.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        if (format is null) throw new ObjectFileException("missing \"format\" (expected \"" + expectedFormat + "\")");
        if (format != expectedFormat)
            throw new ObjectFileException($"\"format\" is \"{format}\", expected \"{expectedFormat}\"");
        // TryGetInt32 accepts whole-number notation only, so 1.0 is refused just like the string
        // "1".
        if (!top.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version))
            throw new ObjectFileException("missing or non-integer \"version\"");
        if (version != ObjectFormat.Version)
            throw new ObjectFileException($"unsupported {format} file version {version}; this build reads version {ObjectFormat.Version}");

        // Shared by objects and components alike, since ObjectBuilder stores both in a single id
        // table.
        var ids = new HashSet<int>();
        var budget = new Budget(Engine.Content.ContentLimits.MaxObjectsPerFile);
        var roots = new List<ObjectNode>();
        if (format == ObjectFormat.TemplateFormat)
        {
            if (!top.TryGetProperty("root", out var root)) throw new ObjectFileException("a template needs a \"root\" object");
            // Whoever calls ReadNode charges the budget for that node first; ReadNode itself
            // charges only for its components and children.
            budget.Take(1, "root");
            roots.Add(ReadNode(root, "root", ids, budget));
        }
        else
        {
            if (!top.TryGetProperty("objects", out var objects)) throw new ObjectFileException("a scene needs an \"objects\" array");
            if (objects.ValueKind != JsonValueKind.Array) throw new ObjectFileException("\"objects\" must be an array");
            budget.Take(objects.GetArrayLength(), "objects");
            int i = 0;
            foreach (var node in objects.EnumerateArray()) roots.Add(ReadNode(node, $"objects[{i++}]", ids, budget));
        }
        return new ObjectDocument { Format = format, SourceName = sourceName, Roots = roots };
    }

    /// <summary>
    /// How many objects and components the file may still describe. Arrays are counted before their members
    /// are read, so a small file announcing a million children is refused before a million nodes exist.
    /// </summary>
    sealed class Budget(int limit)
    {
        int _used;

        public void Take(int count, string where)
        {
            // Added as long so that a large count can't wrap round to a negative sum and pass.
            // With a limit of 100 and 90 used, 10 more fit exactly and 11 are refused.
            if ((long)_used + count > limit)
                throw new ObjectFileException($"{where} takes the file past {limit} objects and components, the most a file may hold");
            _used += count;
        }
    }

    /// <summary>
    /// An absent property keeps the default from ObjectNode, but a property that is present must
    /// have the right kind: "name": null refuses the file instead of meaning the default.
    /// </summary>
    static ObjectNode ReadNode(JsonElement e, string where, HashSet<int> ids, Budget budget)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ObjectFileException($"{where} must be an object");
        var node = new ObjectNode { Where = where };
        node.Id = ReadId(e, where, ids);
        if (e.TryGetProperty("name", out var name)) node.Name = String(name, where + ".name");
        if (e.TryGetProperty("active", out var active)) node.Active = Bool(active, where + ".active");
        if (e.TryGetProperty("tag", out var tag)) node.Tag = String(tag, where + ".tag");
        if (e.TryGetProperty("layer", out var layer))
        {
            // At most one of LayerName and Layer is set. A name is only stored here; ObjectBuilder
            // looks it up and warns if it is unknown, whereas a number outside the range, such as
            // 32, refuses the file now.
            if (layer.ValueKind == JsonValueKind.String) node.LayerName = layer.GetString();
            else if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and < 32) node.Layer = l;
            else throw new ObjectFileException($"{where}.layer must be a layer number 0..31 or a layer name");
        }
        if (e.TryGetProperty("transform", out var t)) node.Transform = ReadTransform(t, where + ".transform");
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ObjectFileException($"{where}.components must be an array");
            budget.Take(comps.GetArrayLength(), where + ".components");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) node.Components.Add(ReadComponent(c, $"{where}.components[{i++}]", ids));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ObjectFileException($"{where}.children must be an array");
            budget.Take(children.GetArrayLength(), where + ".children");
            int i = 0;
            foreach (var c in children.EnumerateArray()) node.Children.Add(ReadNode(c, $"{where}.children[{i++}]", ids, budget));
        }
        return node;
    }

    /// <summary>
    /// Absent parts leave the TransformNode defaults: position zero, identity rotation and scale
    /// one.
    /// </summary>
    static TransformNode ReadTransform(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ObjectFileException($"{where} must be an object");
        var t = new TransformNode();
        if (e.TryGetProperty("type", out var type)) t.TypeName = String(type, where + ".type");
        if (e.TryGetProperty("position", out var p)) t.Position = ReadVector3(p, where + ".position");
        if (e.TryGetProperty("scale", out var s)) t.Scale = ReadVector3(s, where + ".scale");
        if (e.TryGetProperty("rotation", out var r))
        {
            // Three numbers are passed to Rotation.Euler; four are a quaternion in x, y, z, w
            // order and needn't have unit length: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var n = Numbers(r, where + ".rotation", 3, 4);
            t.Rotation = n.Length == 3
                ? Rotation.Euler(n[0], n[1], n[2])
                : Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
            // Four zeros have no direction; normalizing divides by a length of zero and yields
            // NaN, which is caught here before it can reach a transform.
            if (float.IsNaN(t.Rotation.W)) throw new ObjectFileException($"{where}.rotation is not a valid rotation");
        }
        if (e.TryGetProperty("fields", out var fields)) t.Fields = Fields(fields, where + ".fields");
        return t;
    }

    /// <summary>
    /// Only "type" is required, and it is checked just for being a non-blank string. Whether it
    /// names a known component is settled in ObjectBuilder, which skips unknown ones with a
    /// warning, so such a file still loads.
    /// </summary>
    static ComponentNode ReadComponent(JsonElement e, string where, HashSet<int> ids)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ObjectFileException($"{where} must be an object");
        var c = new ComponentNode { Where = where };
        if (!e.TryGetProperty("type", out var type)) throw new ObjectFileException($"{where} needs a \"type\"");
        c.TypeName = String(type, where + ".type");
        if (string.IsNullOrWhiteSpace(c.TypeName)) throw new ObjectFileException($"{where}.type is empty");
        c.Id = ReadId(e, where, ids);
        if (e.TryGetProperty("enabled", out var en)) c.Enabled = Bool(en, where + ".enabled");
        if (e.TryGetProperty("fields", out var fields)) c.Fields = Fields(fields, where + ".fields");
        return c;
    }

    /// <summary>
    /// No id gives null, meaning nothing can refer to this entry by id. Any 32-bit integer will do,
    /// negative ones included, as long as it is new to the set; an object and a component can't
    /// both use 7.
    /// </summary>
    static int? ReadId(JsonElement e, string where, HashSet<int> ids)
    {
        if (!e.TryGetProperty("id", out var id)) return null;
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var value))
            throw new ObjectFileException($"{where}.id must be an integer");
        if (!ids.Add(value)) throw new ObjectFileException($"{where}.id {value} is used twice in the file");
        return value;
    }

    static JsonElement Fields(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ObjectFileException($"{where} must be an object");
        // Cloned: the parsed file is disposed, while templates keep their fields for later builds.
        return e.Clone();
    }

    /// <summary>
    /// A JSON null has its own kind and is refused, so GetString can't return null here.
    /// </summary>
    static string String(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ObjectFileException($"{where} must be a string");

    static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ObjectFileException($"{where} must be true or false"),
    };

    static Vector3 ReadVector3(JsonElement e, string where)
    {
        var n = Numbers(e, where, 3, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// Both bounds are inclusive, and the length is checked before the array is allocated. Callers
    /// can index up to min - 1 without a check of their own.
    /// </summary>
    static float[] Numbers(JsonElement e, string where, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ObjectFileException($"{where} must be an array of numbers");
        var len = e.GetArrayLength();
        if (len < min || len > max)
            throw new ObjectFileException($"{where} must have {(min == max ? min.ToString() : min + " or " + max)} numbers, not {len}");
        var result = new float[len];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The kind comes first because TryGetSingle throws on anything but a number. The
            // finite test catches values too large for a float: 1e40 can be read as infinity.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var value) || !float.IsFinite(value))
                throw new ObjectFileException($"{where}[{i}] must be a finite number");
            result[i++] = value;
        }
        return result;
    }
}
