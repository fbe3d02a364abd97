using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Finds the assets a loading asset refers to: first in its own bundle (using what the same worker job
/// decoded already), then in the other loaded bundles by content path.
/// </summary>
internal sealed class AssetLinker(AssetBundle bundle, IReadOnlyDictionary<int, object>? predecoded)
{
    /// <summary>The bundle, for messages.</summary>
    public string Where => $"bundle '{bundle.name}'";

    public EngineObject? Load(string reference, Type type)
    {
        var index = bundle.Index.Find(reference, type, out _);
        if (index >= 0)
        {
            return predecoded is not null && predecoded.TryGetValue(index, out var decoded)
                ? bundle.Materialize(index, decoded, type, null)
                : bundle.LoadEntry(index, type, repeatLog: false);
        }
        return BundleAssetResolver.Resolve(reference, type, except: bundle);
    }
}
