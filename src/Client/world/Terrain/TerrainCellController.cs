using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace ScriptApi;

/// <summary>
/// Draws a terrain cell only while it lies within 35 units of the object named "leader": farther off, its
/// renderer is switched off and its first child deactivated. A cell switches only when it crosses the line;
/// while <see cref="disableComponents"/> is set the scripts keep it hidden and the distance rule rests.
/// </summary>
public class TerrainCellController : Behaviour
{
    public const float ShowDistance = 35f;
    public const string LeaderName = "leader";

    /// <summary>The leader's transform, found once and shared by every cell.</summary>
    public static Transform? role;

    static bool s_saidNoLeader;

    public Vector3 m_cellPosition;
    public MeshRenderer? meshRenderer;
    public bool initOver;
    public bool disableComponents = true;

    protected override void Start()
    {
        if (role == null)
        {
            role = GameObject.Find(LeaderName)?.transform;
            if (role == null && !s_saidNoLeader)
            {
                s_saidNoLeader = true;
                Log.Warning("TerrainCellController: there is no object named " + LeaderName + "; cells without it are not culled");
            }
            else if (role != null) s_saidNoLeader = false;
        }
        m_cellPosition = transform.position;
        meshRenderer = GetComponent<MeshRenderer>();
        if (disableComponents) Hide();
        initOver = true;
    }

    protected override void Update()
    {
        if (!initOver || disableComponents) return;
        var leader = role;
        if (leader == null || meshRenderer == null) return;
        float d = Vector3.Distance(leader.position, m_cellPosition);
        if (d > ShowDistance && meshRenderer.enabled) Hide();
        else if (d <= ShowDistance && !meshRenderer.enabled) Show();
    }

    public void setDisableComponents(bool value)
    {
        disableComponents = value;
        if (value && initOver) Hide();
    }

    void Hide() => Switch(false);

    void Show() => Switch(true);

    void Switch(bool on)
    {
        if (meshRenderer != null) meshRenderer.enabled = on;
        if (transform.childCount > 0) transform.GetChild(0)?.gameObject.SetActive(on);
    }
}
