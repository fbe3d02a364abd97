namespace Engine.Audio;

/// <summary>
/// How loud a positioned sound is at a distance from the listener. Inside the minimum distance it is at
/// full volume; beyond it the volume falls with the inverse of the distance, as sound does in the open,
/// and stops falling at the maximum distance so far sounds stay faintly audible rather than vanish.
/// </summary>
public static class AudioRolloff
{
    public static float Gain(float distance, float minDistance, float maxDistance)
    {
        if (float.IsNaN(distance)) return 1f;
        var min = float.IsNaN(minDistance) ? 1f : Math.Max(minDistance, 1e-4f);
        var d = Math.Min(distance, Math.Max(min, maxDistance));
        return d <= min ? 1f : min / d;
    }

    /// <summary>Blends the flat (2D) and positioned gains by the source's spatial blend, 0 flat to 1 positioned.</summary>
    public static float Blend(float spatialBlend, float positionedGain)
    {
        var b = Math.Clamp(spatialBlend, 0f, 1f);
        return 1f - b + b * positionedGain;
    }
}
