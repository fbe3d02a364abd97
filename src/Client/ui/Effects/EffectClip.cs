using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace UI;

/// <summary>
/// Keeps the effects below it inside an area: on its first frame it collects the materials of its sprite
/// renderers (the engine's stand-ins for particle systems) and mesh renderers and gives each the world-space "_Area" of <see cref="m_rectTrans"/>, sized by the local scale of
/// the scene object "Canvas". The area is set once and does not follow later movement.
/// </summary>
public class EffectClip : Behaviour
{
    public RectTransform? m_rectTrans;
    public List<Material> m_materialList = new();
    public Transform? m_canvas;
    public float m_halfWidth;
    public float m_halfHeight;
    public float m_canvasScale;

    protected override void Start()
    {
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            // Without the canvas there is no scale to size the area by: the effects stay unclipped.
            Log.Warning($"UI.EffectClip on '{name}': no scene object named \"Canvas\"; the effects are not clipped");
            return;
        }
        m_canvas = canvas.transform;
        foreach (var r in GetComponentsInChildren<SpriteRenderer>()) m_materialList.Add(r.material);
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) m_materialList.Add(r.material);
        if (!EffectClipRect.Alive(m_rectTrans))
        {
            Log.Warning($"UI.EffectClip on '{name}': no area rectangle is set; the effects are not clipped");
            return;
        }
        m_canvasScale = m_canvas.localScale.X;
        var size = m_rectTrans!.rect;
        m_halfWidth = m_canvasScale * size.width * 0.5f;
        m_halfHeight = m_canvasScale * size.height * 0.5f;
        var area = CalculateArea(m_rectTrans.position);
        foreach (var m in m_materialList)
            if (EffectClipRect.Alive(m)) m.SetVector(ShaderProgram.Area, area);
    }

    /// <summary>The area around <paramref name="position"/>: (x − half width, y − half height, x + half width, y + half height).</summary>
    public Vector4 CalculateArea(Vector3 position) =>
        new(position.X - m_halfWidth, position.Y - m_halfHeight, position.X + m_halfWidth, position.Y + m_halfHeight);
}
