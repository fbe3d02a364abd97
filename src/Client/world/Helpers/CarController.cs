using Engine.Core;

namespace ScriptApi;

/// <summary>A car on the street and the marker shown over it for tapping.</summary>
public class CarController : Behaviour
{
    public GameObject? m_tapInfo;

    public void setTapInfo(GameObject? tapInfo) => m_tapInfo = tapInfo;

    public GameObject? getTapInfo() => m_tapInfo;
}
