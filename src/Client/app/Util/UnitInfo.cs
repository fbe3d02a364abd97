using System.Numerics;
using Engine.Core;

/// <summary>The unit layout data asset: positions and scales of the units, filled when the content is made (a data asset of class "UnitInfo").</summary>
public class UnitInfo : EngineObject
{
    public List<Vector3> listPos = new();
    public List<Vector3> listScale = new();
}
