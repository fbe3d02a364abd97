using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Makes the camera on its object render into a temporary texture that a raw image shows (a model or scene
/// preview inside a panel). Clearing gives the texture back and detaches both the camera and the image from
/// it, so nothing renders into or shows a texture that another user may have been lent since.
/// </summary>
public class RenderCamera : Behaviour
{
    /// <summary>Depth bits of the preview target: previews are 3D scenes and want a depth test.</summary>
    public const int TargetDepth = 24;

    Camera? m_Camera;
    public RenderTexture? m_RenderTexture;
    public RawImage? m_Target;

    /// <summary>The camera on this object, found on first use.</summary>
    public Camera? Camera
    {
        get
        {
            if (m_Camera == null || !IsAlive(m_Camera)) m_Camera = IsAlive(this) ? GetComponent<Camera>() : null;
            return m_Camera;
        }
    }

    /// <summary>Renders the camera into a <paramref name="width"/> × <paramref name="height"/> texture shown by <paramref name="rawImage"/>.</summary>
    public void SetRenderTarget(RawImage? rawImage, int width, int height)
    {
        var cam = Camera;
        if (cam == null)
        {
            Log.Warning($"RenderCamera.SetRenderTarget on '{(IsAlive(this) ? name : "(destroyed)")}': no camera on the object");
            return;
        }
        // A repeated call would otherwise leave the earlier texture lent out for good.
        if (m_RenderTexture != null) ClearRenderTarget();
        var rt = RenderTexture.GetTemporary(width, height, TargetDepth);
        m_RenderTexture = rt;
        cam.targetTexture = rt;
        if (rawImage != null && IsAlive(rawImage)) rawImage.texture = rt.texture;
        else Log.Warning("RenderCamera.SetRenderTarget: no raw image; the camera renders into a texture nothing shows");
        m_Target = rawImage;
    }

    /// <summary>Gives the texture back and detaches the camera and the image from it.</summary>
    public void ClearRenderTarget()
    {
        var rt = m_RenderTexture;
        m_RenderTexture = null;
        if (rt != null)
        {
            var cam = Camera;
            if (cam != null && ReferenceEquals(cam.targetTexture, rt)) cam.targetTexture = null;
            if (m_Target != null && IsAlive(m_Target) && ReferenceEquals(m_Target.texture, rt.texture)) m_Target.texture = null;
            RenderTexture.ReleaseTemporary(rt);
        }
        m_Target = null;
    }

    protected override void OnDestroy() => ClearRenderTarget();
}
