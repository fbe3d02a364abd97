/*
 * Stores a class name with a JSON object of fields, and gives it back as either an instance of
 * that class or a plain DataAsset. Decode only checks the shape and keeps the fields as text,
 * because the class to build also depends on the type the caller asks for. Create gets that type,
 * picks the class, deserializes the fields and calls OnLoaded on the result.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Logging;

namespace Engine.Content;

/// <summary>
/// Data assets: <c>{"class": name, "data": {fields}}</c>. Asked for without a type, the asset is an object of
/// the named class when this program has it (<see cref="DataTypes"/>), otherwise a <see cref="DataAsset"/>.
/// Asked for as a data class, the fields are read into that class unless the content names another one.
/// </summary>
internal sealed class DataCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Data;
    public override Type AssetType => typeof(DataAsset);

    sealed record Decoded(string Name, string ClassName, string Json);

    public static byte[] Encode(string className, string dataJson)
    {
        JsonDocument data;
        try { data = PayloadFrame.ParseJson(System.Text.Encoding.UTF8.GetBytes(dataJson ?? ""), className); }
        catch (ContentException ex) { throw new ArgumentException(ex.Message); }
        using var _ = data;
        if (data.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("a data asset's fields must be a JSON object");
        return PayloadFrame.Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("class", className);
            w.WritePropertyName("data");
            data.RootElement.WriteTo(w);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Admits ScriptableData and its subclasses without knowing what the content names; Create
    /// finds a mismatch later and returns null.
    /// </summary>
    public override bool Fits(Type? requested) =>
        requested is null || requested.IsAssignableFrom(typeof(DataAsset)) || typeof(ScriptableData).IsAssignableFrom(requested);

    public override object Decode(byte[] payload, string entryName)
    {
        using var doc = PayloadFrame.ParseJson(payload, entryName);
        var root = JsonFields.Object(doc.RootElement, entryName);
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            throw new ContentException($"'{entryName}': a data asset needs a \"data\" object");
        // GetRawText makes a string of its own, which stays valid after the document is disposed
        // on return.
        return new Decoded(AssetNames.Stem(entryName), JsonFields.String(root, "class", entryName) ?? "", data.GetRawText());
    }

    public override EngineObject? Create(object decoded, AssetLinker linker, Type? requested)
    {
        var d = (Decoded)decoded;
        var named = DataTypes.Resolve(d.ClassName);
        Type target;
        // An exact request for DataAsset comes first, since the next test would also accept it and
        // could pick the named class. Beyond that, a named class must be the requested one or
        // derive from it, and a name that does not resolve falls back to the requested class.
        if (requested == typeof(DataAsset)) target = typeof(DataAsset);
        else if (requested is null || requested.IsAssignableFrom(typeof(DataAsset))) target = named ?? typeof(DataAsset);
        else if (named is null) target = requested;
        else if (requested.IsAssignableFrom(named)) target = named;
        else
        {
            Log.Error($"Data asset '{d.Name}' in {linker.Where} holds a {d.ClassName}, not a {requested.Name}");
            return null;
        }
        if (target == typeof(DataAsset)) return new DataAsset(d.ClassName, d.Json) { name = d.Name };
        if (target.IsAbstract || target.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error($"Data asset '{d.Name}' in {linker.Where}: class {target.Name} has no public parameterless constructor");
            return null;
        }
        if (DataTypes.Deserialize(d.Json, target, d.Name) is not ScriptableData data) return null;
        data.name = d.Name;
        // A throwing OnLoaded is logged and the object is still returned, with its fields and name
        // already set.
        try { data.OnLoaded(); }
        catch (Exception ex) { Log.Exception(ex, $"OnLoaded of data asset '{d.Name}'"); }
        return data;
    }
}
