using Engine.Core;

namespace ScriptApi;

/// <summary>The house's grid sizes, kept on the scene object "House" and read or written by the scripts.</summary>
public class HouseDataConfig : Behaviour
{
    public int m_floorSizeV;
    public int m_floorSizeH;
    public int m_wallSizeV;
    public int m_wallSizeH;
}
