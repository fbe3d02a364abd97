using System.Numerics;
using Engine.App;
using Engine.Core;

/// <summary>
/// Shrinks UI particle effects on screens narrower than the reference, in proportion to the aspect: each
/// recorded effect's local scale becomes its scale when recorded × screen aspect / reference aspect, and wider
/// screens keep the recorded scale. Effects are recorded when the component is created; the engine has no
/// particle systems yet, so a template or script adds the effect transforms with <see cref="Record"/>.
/// </summary>
public class UIParticleScale : Behaviour
{
    public const float m_designWidth = 828.0f;
    public const float m_designHeight = 1792.0f;

    public sealed class ParticleInfo
    {
        public Transform? PartTrans;
        public Vector3 StartScale;
    }

    public List<ParticleInfo> m_parList = new();
    public float m_designScale;
    public float m_screenScale;

    /// <summary>Records an effect with its current local scale.</summary>
    public void Record(Transform effect) => m_parList.Add(new ParticleInfo { PartTrans = effect, StartScale = effect.localScale });

    protected override void Start()
    {
        m_designScale = ScreenFit.ReferenceAspect;
        m_screenScale = ScreenFit.Aspect(Screen.width, Screen.height);
        Apply();
    }

    public void Apply()
    {
        float factor = m_designScale > m_screenScale ? m_screenScale / m_designScale : 1f;
        foreach (var info in m_parList)
        {
            // An effect destroyed since it was recorded is skipped.
            if (info.PartTrans == null) continue;
            info.PartTrans.localScale = info.StartScale * factor;
        }
    }
}
