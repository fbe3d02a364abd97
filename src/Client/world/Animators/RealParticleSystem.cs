using Engine.Animation;
using Engine.Core;

/// <summary>Moves the object's particle system (children included) by real time every frame, whatever the game's time scale.</summary>
public class RealParticleSystem : Behaviour
{
    public ParticleSystem? mParticle;

    protected override void Awake()
    {
        if (mParticle == null) mParticle = GetComponent<ParticleSystem>();
    }

    protected override void Update()
    {
        if (mParticle != null) mParticle.Simulate(Engine.Time.Time.unscaledDeltaTime, true, false);
    }
}
