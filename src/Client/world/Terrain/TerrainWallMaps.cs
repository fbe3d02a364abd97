/*
 * Moves wall data between Lua house modules and the two static dictionaries on TerrainController,
 * in both directions. Load requires a module, reads its size and walks the left and then the right
 * table, storing entries through TerrainController.recordWallMapData. WriteSource goes the other
 * way: it takes the sizes from the scene's House object, lets BuildSource turn the dictionaries
 * into Lua text, logs that text and saves it if a path is configured. Loading merges into what the
 * dictionaries already hold, so a later write can include cells from earlier loads.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using AppCore;
using Engine.Core;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Filling the wall maps from a house's Lua wall module, and the developer writer that turns them back into
/// module source. A module that is missing or malformed stops the load with a logged error; entries stored
/// before that point stay.
/// </summary>
public static class TerrainWallMaps
{
    public const string ModulePrefix = "game/config/housedata/housewalldata";

    /// <summary>The client setting that names the file the developer writer writes; empty (the default) writes nothing.</summary>
    public const string SourcePathSetting = "wallMapSourcePath";

    /// <summary>
    /// Cell (2, 3) gives "2_3". Load looks entries up by this form and AppendEntries splits it at
    /// the underscore, so a change here must be matched there and in the modules.
    /// </summary>
    public static string Key(int v, int h) =>
        v.ToString(CultureInfo.InvariantCulture) + "_" + h.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Carries a malformed-module message from Table and Int up through ReadSide to the catch in
    /// Load, which logs it.
    /// </summary>
    sealed class BadModule(string message) : Exception(message);

    public static void Load(int tableIndex)
    {
        string module = ModulePrefix + tableIndex.ToString(CultureInfo.InvariantCulture);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null)
        {
            Log.Error("TerrainController.setHouseData(" + tableIndex + "): there is no Lua manager");
            return;
        }
        try
        {
            var data = lua.RequireFile(module) ?? throw new BadModule("the module returned no table");
            var size = Table(data, "size", "size");
            int sizeV = Int(size, "v", "size.v"), sizeH = Int(size, "h", "size.h");
            // An empty size ends the load without a log entry, before left and right are looked
            // up.
            if (sizeV <= 0 || sizeH <= 0) return;
            // The left side is stored completely before the right table is looked up, so a module
            // without a right table still changes the left map.
            ReadSide(Table(data, "left", "left"), sizeV, sizeH, 1);
            ReadSide(Table(data, "right", "right"), sizeV, sizeH, 0);
        }
        catch (Exception e) when (e is BadModule or LuaException or FormatException or OverflowException)
        {
            Log.Error("TerrainController.setHouseData(" + tableIndex + "): " + module + ": " + e.Message + "; the load stops here");
        }
    }

    static void ReadSide(LuaTable side, int sizeV, int sizeH, int isLeft)
    {
        for (int i = 1; i <= sizeV; i++)
            for (int j = 1; j <= sizeH; j++)
            {
                string key = Key(i, j);
                // Gaps are normal: a cell with no table under its key is skipped and keeps
                // whatever the map already held.
                if (side.Get(key) is not LuaTable entry) continue;
                string where = (isLeft == 1 ? "left" : "right") + "['" + key + "']";
                // The entry is stored under its own v and h, not under the key that found it:
                // left['2_3'] with v = 4, h = 3 lands in "4_3". The four fields are read before
                // the call, so a bad one stores nothing of this entry.
                TerrainController.recordWallMapData(
                    Int(entry, "v", where + ".v"), Int(entry, "h", where + ".h"),
                    Int(entry, "enable", where + ".enable"), Int(entry, "rotation", where + ".rotation"), isLeft);
            }
    }

    static LuaTable Table(LuaTable t, string key, string what) =>
        t.Get(key) as LuaTable ?? throw new BadModule("no table " + what);

    // Scalars are read as their text and parsed as decimal integers, so 3 and "3" are the same.
    static int Int(LuaTable t, string key, string what)
    {
        // A double 3.0 becomes "3" and passes; 3.5 stays "3.5" and fails the parse below. Other
        // types, such as booleans, are reported as having no value.
        string? text = t.Get(key) switch
        {
            null => null,
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture),
            string s => s,
            _ => null,
        };
        if (text is null) throw new BadModule("no value " + what);
        // Only a leading sign is allowed, so " 3" with a space is refused, as is a number beyond
        // the int range.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new BadModule(what + " = " + text + " is not a whole number");
        return value;
    }

    /// <summary>The module source of the wall maps: enabled entries only, in the maps' order.</summary>
    public static string BuildSource(int wallSizeV, int wallSizeH)
    {
        var sb = new StringBuilder();
        sb.Append("local houseWallData = {\n");
        sb.Append("    size = {v = ").Append(wallSizeV.ToString(CultureInfo.InvariantCulture))
          .Append(" ,h = ").Append(wallSizeH.ToString(CultureInfo.InvariantCulture)).Append("},\n");
        sb.Append("    left = \n    {\n");
        AppendEntries(sb, TerrainController.WallDataMapLeft);
        sb.Append("    },\n    right = \n    {\n");
        AppendEntries(sb, TerrainController.WallDataMapRight);
        sb.Append("    },\n}\n\n");
        sb.Append("return houseWallData");
        return sb.ToString();
    }

    static void AppendEntries(StringBuilder sb, Dictionary<string, TerrainController.WallData> map)
    {
        foreach (var (key, data) in map)
        {
            // Disabled cells are left out, so loading the written module does not switch off a
            // cell that is already enabled in the maps.
            if (data.enable != 1) continue;
            // "3_12" splits into v = 3 and h = 12.
            int cut = key.IndexOf('_');
            string v = cut < 0 ? key : key[..cut], h = cut < 0 ? "" : key[(cut + 1)..];
            sb.Append("        ['").Append(key).Append("'] = {v = ").Append(v).Append(", h = ").Append(h)
              .Append(", enable = ").Append(data.enable.ToString(CultureInfo.InvariantCulture))
              .Append(", rotation = ").Append(data.rotation.ToString(CultureInfo.InvariantCulture)).Append("},\n");
        }
    }

    public static void WriteSource()
    {
        if (!TryWallSizes(out int sizeV, out int sizeH)) return;
        string text = BuildSource(sizeV, sizeH);
        Log.Info("content = " + text);
        string path = ClientSettings.Current.Get(SourcePathSetting, "").Trim();
        if (path.Length == 0)
        {
            Log.Warning("TerrainController.recordWallMapDataFile: the " + SourcePathSetting + " setting is not set; nothing written");
            return;
        }
        try
        {
            // The full path is taken first so that a bare file name still yields a folder to
            // create.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            // Replaces an existing file, and writes UTF-8 without a byte order mark.
            File.WriteAllText(path, text, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("TerrainController.recordWallMapDataFile: cannot write " + path + ": " + e.Message);
        }
    }

    // The wall sizes live on the house configuration of "House".
    static bool TryWallSizes(out int sizeV, out int sizeH)
    {
        sizeV = sizeH = 0;
        var house = GameObject.Find("House");
        if (house == null)
        {
            Log.Error("TerrainController.recordWallMapDataFile: there is no object House; nothing written");
            return false;
        }
        var config = house.GetComponent<ScriptApi.HouseDataConfig>();
        if (config == null)
        {
            Log.Error("TerrainController.recordWallMapDataFile: House has no house configuration with wall sizes; nothing written");
            return false;
        }
        sizeV = config.m_wallSizeV;
        sizeH = config.m_wallSizeH;
        return true;
    }
}
