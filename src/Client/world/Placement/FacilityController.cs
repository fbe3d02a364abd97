using Engine.Core;

namespace ScriptApi;

/// <summary>The start cell of one placed facility.</summary>
public class FacilityController : Behaviour
{
    public int m_v;
    public int m_h;

    public void setStartPoint(int v, int h)
    {
        m_v = v;
        m_h = h;
    }
}
