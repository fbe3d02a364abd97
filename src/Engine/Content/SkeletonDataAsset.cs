using System.Text;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Skeleton animation data as the authoring tool exported it (JSON or binary), kept whole until a skeleton
/// runtime reads it. <see cref="atlasName"/> names the atlas text asset that goes with it, when there is one.
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    string? _json;

    public SkeletonDataAsset(byte[] data, bool isBinary, string? atlasName = null)
    {
        bytes = data ?? [];
        this.isBinary = isBinary;
        this.atlasName = atlasName ?? "";
    }

    public byte[] bytes { get; }

    public bool isBinary { get; }

    /// <summary>The skeleton's JSON, or null for binary data.</summary>
    public string? json => isBinary ? null : _json ??= Encoding.UTF8.GetString(bytes);

    public string atlasName { get; }
}
