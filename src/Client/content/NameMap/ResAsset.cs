using Engine.Content;

namespace AppCore.ResourceLoader;

/// <summary>A name map as the content build writes it: records of short name and directory, in order.</summary>
public class ResAsset : ScriptableData
{
    public List<AssetInfo> list = new();
}

/// <summary>One record of a name map: the short name and the directory (bundle name) that holds it.</summary>
public class AssetInfo
{
    public string key = "";
    public string value = "";

    public AssetInfo() { }

    public AssetInfo(string key, string value)
    {
        this.key = key ?? "";
        this.value = value ?? "";
    }
}
