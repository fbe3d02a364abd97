using System.Numerics;
using Engine.Core;
using EngineTime = Engine.Time.Time;

/// <summary>
/// Shakes its object's local position and angles by a sine, cycle by cycle, the amplitude falling by one share per
/// cycle unless <see cref="fixShake"/>; the last cycle puts the start pose back and, with <see cref="autoDisable"/>,
/// the component switches itself off. The start pose is taken when the component is enabled.
/// </summary>
public class CameraShake : Behaviour
{
    // A vector with a squared length below this counts as zero: that part of the pose is left alone.
    const float ZeroSquared = 1e-10f;

    public Vector3 positionShake;
    public Vector3 angleShake;
    public float cycleTime = 0.2f;
    public int cycleCount = 6;
    public float fCycleCount;
    public bool fixShake;
    public bool unscaleTime;
    public bool bothDir = true;
    public bool autoDisable = true;

    internal float currentTime;
    internal int curCycle;
    internal Vector3 curPositonShake, curAngleShake;
    internal Vector3 startPosition, startAngles;
    internal Transform? myTransform;

    protected override void OnEnable()
    {
        myTransform = transform;
        startPosition = myTransform.localPosition;
        startAngles = myTransform.localEulerAngles;
        Rearm();
    }

    protected override void OnDisable() => RestorePose();

    /// <summary>Starts the shake again from the pose taken when the component was enabled; enables it when it is off.</summary>
    public void Restart()
    {
        if (!enabled)
        {
            enabled = true;
            return;
        }
        Rearm();
        RestorePose();
    }

    void Rearm()
    {
        currentTime = 0f;
        curCycle = 0;
        curPositonShake = positionShake;
        curAngleShake = angleShake;
        // Halves go to the even neighbour: 2.5 cycles are 2, 3.5 are 4.
        if (fCycleCount > 0f) cycleCount = (int)MathF.Round(fCycleCount, MidpointRounding.ToEven);
    }

    protected override void Update()
    {
        if (curCycle >= cycleCount)
        {
            if (autoDisable) enabled = false;
            return;
        }
        currentTime += unscaleTime ? EngineTime.unscaledDeltaTime : EngineTime.deltaTime;
        while (currentTime >= cycleTime)
        {
            currentTime -= cycleTime;
            curCycle++;
            if (curCycle >= cycleCount)
            {
                RestorePose();
                return;
            }
            if (!fixShake)
            {
                float share = (cycleCount - curCycle) / (float)cycleCount;
                if (!IsZero(positionShake)) curPositonShake = positionShake * share;
                if (!IsZero(angleShake)) curAngleShake = angleShake * share;
            }
        }
        float a = MathF.Sin(currentTime * (bothDir ? 2f * MathF.PI : MathF.PI) / cycleTime);
        var t = myTransform ?? transform;
        if (!IsZero(positionShake)) t.localPosition = startPosition + curPositonShake * a;
        if (!IsZero(angleShake)) t.localEulerAngles = startAngles + curAngleShake * a;
    }

    void RestorePose()
    {
        var t = myTransform;
        if (t is null || !EngineObject.IsAlive(t)) return;
        t.localPosition = startPosition;
        t.localEulerAngles = startAngles;
    }

    static bool IsZero(Vector3 v) => v.LengthSquared() < ZeroSquared;
}
