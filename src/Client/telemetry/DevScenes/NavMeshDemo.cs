/*
 * Start picks the agent's first destination; Update then adds up frame time and flips testCount at
 * each switch, and Send turns testCount into the next destination.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Navigation;
using Engine.Rendering;
using Time = Engine.Time.Time;

/// <summary>Sends the object's agent back and forth between two points, switching every five seconds.</summary>
public sealed class NavMeshDemo : Behaviour
{
    public const float SwitchSeconds = 5f;
    public const string CameraPath = "Hall/Camera";

    public Camera? camera;
    public NavAgent? agent;
    public Vector3[] pos = { new(4.7f, 0.7f, 7.8f), new(-3.8f, 0.7f, -8.4f) };
    public float elapseTime;
    public int testCount;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        camera = GameObject.Find(CameraPath)?.GetComponent<Camera>();
        if (agent == null) Log.Warning("NavMeshDemo: '" + name + "' has no navigation agent");
        Send();
    }

    protected override void Update()
    {
        elapseTime += Time.deltaTime;
        if (elapseTime < SwitchSeconds) return;
        // The overshoot is dropped: a switch at 5.02 s starts again from 0, not 0.02.
        elapseTime = 0f;
        testCount = testCount == 0 ? 1 : 0;
        Send();
    }

    void Send()
    {
        // Update keeps flipping testCount even when this returns early, so an agent assigned later
        // gets a destination at the next switch.
        if (agent == null || pos.Length < 2) return;
        // Any testCount but 0 picks the second point, so the index stays within the two.
        agent.destination = pos[testCount == 0 ? 0 : 1];
    }
}
