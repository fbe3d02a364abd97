/*
 * Fills the mover's position tables from a Lua data module. setHouseData fetches the module's
 * table and hands it to LoadHouseData, which takes the grid sizes from element 1, makes empty
 * tables of those sizes and then sorts each further element into them by floor and kind. The small
 * readers at the end turn Lua fields into checked values and throw HouseDataException on bad ones,
 * which setHouseData logs. The sizes and m_gridsPos are static, so a load by one mover replaces
 * them for every other, while the remaining tables belong to the instance.
 */
using System.Globalization;
using System.Numerics;
using AppCore;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

public partial class TargetMover
{
    /// <summary>
    /// The index is appended directly, so index 3 loads "game/config/housedata/housedata3".
    /// </summary>
    public const string HouseDataModule = "game/config/housedata/housedata";

    /// <summary>
    /// Written before the sizes are checked, so after a refused load they can differ from the
    /// tables still in place.
    /// </summary>
    public static int m_sizeV, m_sizeH, m_wallSizeV, m_wallSizeH;

    /// <summary>Every placeable cell's position by [v, h] (1-based; one entry larger than the grid on each axis).</summary>
    public static Vector3[,] m_gridsPos = new Vector3[0, 0];

    // A house is a few dozen cells across; sizes far beyond that are broken data, refused before eight tables
    // of that size are made.
    const long MaxCellsPerTable = 1 << 18;

    /// <summary>
    /// Takes the cells with a non-zero assit from every floor numbered 1 or more; m_gridsPos takes
    /// the others. Neither keeps the floor, so of two such cells with the same [v, h] the later
    /// element wins.
    /// </summary>
    public Vector3[,] m_assitGridsPos = new Vector3[0, 0];
    /// <summary>
    /// The two floor tables hold both kinds of cell, the two Normal ones only those whose assit is
    /// 0. A cell the data does not list stays at (0, 0, 0).
    /// </summary>
    public Vector3[,] m_floor1GridsPos = new Vector3[0, 0];
    public Vector3[,] m_floor2GridsPos = new Vector3[0, 0];
    public Vector3[,] m_floor1NormalGridsPos = new Vector3[0, 0];
    public Vector3[,] m_floor2NormalGridsPos = new Vector3[0, 0];
    public Vector3[,] m_leftWallGridsPos = new Vector3[0, 0];
    public Vector3[,] m_rightWallGridsPos = new Vector3[0, 0];

    /// <summary>
    /// Loads the house grid from the module "game/config/housedata/housedata" + the index. Bad data (a missing
    /// module, table or field, a text that does not parse, a cell outside its table) stops the load with an error
    /// line; what was stored before the bad element keeps its new value.
    /// </summary>
    public void setHouseData(int tableIndex)
    {
        string module = HouseDataModule + tableIndex.ToString(CultureInfo.InvariantCulture);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null)
        {
            Log.Error("TargetMover.setHouseData(" + tableIndex + "): there is no Lua manager");
            return;
        }
        LuaTable? table;
        try { table = lua.RequireFile(module); }
        catch (LuaException ex)
        {
            Log.Error("TargetMover.setHouseData: " + module + " cannot be loaded: " + ex.Message);
            return;
        }
        if (table is null)
        {
            Log.Error("TargetMover.setHouseData: " + module + " returns no table");
            return;
        }
        using (table)
        {
            // Only data and Lua errors are caught here, so the readers and Store must report bad
            // input as one of these; any other exception reaches the caller.
            try { LoadHouseData(table); }
            catch (Exception ex) when (ex is HouseDataException or LuaException)
            {
                Log.Error("TargetMover.setHouseData: " + module + ": " + ex.Message);
            }
        }
    }

    sealed class HouseDataException(string message) : Exception(message);

    void LoadHouseData(LuaTable list)
    {
        Log.Info("houseDataTable = " + list);
        using (var first = Element(list, 1))
        using (var size = Table(first, "size", "element 1"))
        {
            m_sizeV = Int(size, "v", "size");
            Log.Info("m_sizeV = " + m_sizeV);
            m_sizeH = Int(size, "h", "size");
            Log.Info("m_sizeH = " + m_sizeH);
            m_wallSizeV = Int(size, "wv", "size");
            Log.Info("m_wallSizeV = " + m_wallSizeV);
            m_wallSizeH = Int(size, "wh", "size");
            Log.Info("m_wallSizeH = " + m_wallSizeH);
        }
        // Has to precede Grid: a size of -5 would ask for an array of negative length, and that
        // exception is not one setHouseData catches.
        if (m_sizeV < 0 || m_sizeH < 0 || m_wallSizeV < 0 || m_wallSizeH < 0)
            throw new HouseDataException("a grid size is negative");
        // The 1L makes the product a long, so huge sizes cannot wrap round to a small number. A
        // grid of 511 x 511 gives 512 * 512 = 262144 and just passes; 512 x 511 is refused.
        if ((m_sizeV + 1L) * (m_sizeH + 1L) > MaxCellsPerTable || (m_wallSizeV + 1L) * (m_wallSizeH + 1L) > MaxCellsPerTable)
            throw new HouseDataException("the grid sizes " + m_sizeV + " x " + m_sizeH + " and " + m_wallSizeV + " x " + m_wallSizeH +
                " exceed " + MaxCellsPerTable + " cells a table");
        // New tables each time, so no cell of a previously loaded house survives.
        m_gridsPos = Grid(m_sizeV, m_sizeH);
        m_assitGridsPos = Grid(m_sizeV, m_sizeH);
        m_floor1GridsPos = Grid(m_sizeV, m_sizeH);
        m_floor2GridsPos = Grid(m_sizeV, m_sizeH);
        m_floor1NormalGridsPos = Grid(m_sizeV, m_sizeH);
        m_floor2NormalGridsPos = Grid(m_sizeV, m_sizeH);
        m_leftWallGridsPos = Grid(m_wallSizeV, m_wallSizeH);
        m_rightWallGridsPos = Grid(m_wallSizeV, m_wallSizeH);

        int count = list.Length;
        // Starts at 2 because element 1 holds the sizes.
        for (int i = 2; i <= count; i++)
        {
            string where = "element " + i;
            using var cell = Element(list, i);
            // The value is not kept; the call only makes a missing or non-integer index stop the
            // load.
            Int(cell, "index", where);
            int floor = Int(cell, "floor", where);
            int assit = Int(cell, "assit", where);
            int v, h;
            using (var grid = Table(cell, "grid", where))
            {
                v = Int(grid, "v", where + ".grid");
                h = Int(grid, "h", where + ".grid");
            }
            Vector3 pos;
            using (var p = Table(cell, "pos", where))
                pos = new Vector3(Float(p, "x", where + ".pos"), Float(p, "y", where + ".pos"), Float(p, "z", where + ".pos"));

            // Floor 2 with assit 0 goes to m_gridsPos, m_floor2GridsPos and
            // m_floor2NormalGridsPos; with assit 1, to m_assitGridsPos and m_floor2GridsPos. Floor
            // -1 is the left wall, and 0 or any other negative number the right wall.
            if (floor >= 1)
            {
                Store(assit != 0 ? m_assitGridsPos : m_gridsPos, v, h, pos, where);
                if (floor == 1)
                {
                    Store(m_floor1GridsPos, v, h, pos, where);
                    if (assit == 0) Store(m_floor1NormalGridsPos, v, h, pos, where);
                }
                else if (floor == 2)
                {
                    Store(m_floor2GridsPos, v, h, pos, where);
                    if (assit == 0) Store(m_floor2NormalGridsPos, v, h, pos, where);
                }
            }
            else if (floor == -1) Store(m_leftWallGridsPos, v, h, pos, where);
            else Store(m_rightWallGridsPos, v, h, pos, where);
        }
    }

    /// <summary>
    /// One entry more on each axis lets the 1-based cell numbers index directly: a 10 x 8 grid is
    /// an 11 x 9 array whose last cell is [10, 8].
    /// </summary>
    static Vector3[,] Grid(int sizeV, int sizeH) => new Vector3[sizeV + 1, sizeH + 1];

    static void Store(Vector3[,] table, int v, int h, Vector3 pos, string where)
    {
        // Index 0 is accepted, as the array has that row and column. The message takes 1 off each
        // length to show the grid size.
        if (v < 0 || h < 0 || v >= table.GetLength(0) || h >= table.GetLength(1))
            throw new HouseDataException(where + ": cell [" + v + ", " + h + "] lies outside its " +
                (table.GetLength(0) - 1) + " x " + (table.GetLength(1) - 1) + " table");
        table[v, h] = pos;
    }

    /// <summary>
    /// The caller owns the returned table and must dispose it; LoadHouseData does so with using.
    /// </summary>
    static LuaTable Element(LuaTable list, int index) =>
        list.Get(index) as LuaTable ?? throw new HouseDataException("element " + index + " is not a table");

    static LuaTable Table(LuaTable t, string field, string where) =>
        t.Get(field) as LuaTable ?? throw new HouseDataException(where + ": \"" + field + "\" is not a table");

    /// <summary>
    /// Allows a sign but no decimal point or exponent: "-1" and a Lua number 3.0, which Text
    /// renders as "3", pass, while "1.5" fails.
    /// </summary>
    static int Int(LuaTable t, string field, string where) =>
        int.TryParse(Text(t, field, where), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new HouseDataException(where + ": \"" + field + "\" is not an integer (" + Text(t, field, where) + ")");

    static float Float(LuaTable t, string field, string where) =>
        float.TryParse(Text(t, field, where), NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? value
            : throw new HouseDataException(where + ": \"" + field + "\" is not a number (" + Text(t, field, where) + ")");

    /// <summary>A scalar as text; a Lua number in the form Lua itself would print it.</summary>
    static string Text(LuaTable t, string field, string where) => t.Get(field) switch
    {
        string s => s.Trim(),
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        null => throw new HouseDataException(where + ": \"" + field + "\" is missing"),
        LuaRef r => Disposed(r, where, field),
        var other => other.ToString() ?? "",
    };

    /// <summary>
    /// Always throws; the string return type only lets it stand as an arm of the switch in Text.
    /// The reference is released first because nobody else holds it.
    /// </summary>
    static string Disposed(LuaRef r, string where, string field)
    {
        r.Dispose();
        throw new HouseDataException(where + ": \"" + field + "\" is not a scalar");
    }
}
