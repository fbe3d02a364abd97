using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// A world-space marker that grows in height with the camera's zoom, up to a limit: y scale
/// min(<see cref="limity"/>, orthographic size / 12 × <see cref="adjust"/>), x and z <see cref="limitxz"/>.
/// </summary>
public class AutoScale : Behaviour
{
    public Camera? camera;
    public float limitxz = 1.05f;
    public float limity = 1.05f;
    public float adjust = 1.2f;

    protected override void Update()
    {
        if (camera == null || !IsAlive(camera)) return;
        transform.localScale = new Vector3(limitxz, MathF.Min(limity, camera.orthographicSize / 12f * adjust), limitxz);
    }
}
