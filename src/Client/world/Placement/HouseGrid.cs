namespace ScriptApi;

/// <summary>
/// The house grid's fixed numbers: cells of 0.5 units (2 per unit), numbered from 1, v along local z and h along
/// local x from the origin below; two floors. All in the local space of the placed object's parent.
/// </summary>
public static class HouseGrid
{
    public const float OriginV = 5.742683f;
    public const float OriginH = 7.830933f;
    public const float CellsPerUnit = 2f;
    public const float HalfCell = 0.25f;
    public const float CellSize = 0.5f;
    public const float SecondFloorHeight = 3.63f;
    /// <summary>Pixels the pointer must have moved from the press before a drag moves anything.</summary>
    public const float DragThreshold = 3f;
    /// <summary>Squared distance below which a hit counts as where the object already is.</summary>
    public const float NoMovement = 1e-10f;

    /// <summary>The cell number (from 1) of a local z; truncation toward zero.</summary>
    public static int CellV(float z) => (int)((z + OriginV) * CellsPerUnit) + 1;

    /// <summary>The cell number (from 1) of a local x; truncation toward zero.</summary>
    public static int CellH(float x) => (int)((x + OriginH) * CellsPerUnit) + 1;
}
