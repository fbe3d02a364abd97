using Engine.Core;
using Engine.Rendering;

/// <summary>Keeps the camera on its object at the orthographic size of <see cref="followCamera"/>, after every frame update.</summary>
public class SyncCameraStatus : Behaviour
{
    public Camera? followCamera;
    internal Camera? selfCamera;

    protected override void Start() => selfCamera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (EngineObject.IsAlive(selfCamera) && EngineObject.IsAlive(followCamera))
            selfCamera!.orthographicSize = followCamera!.orthographicSize;
    }
}
