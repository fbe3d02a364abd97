using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A steering agent as its users drive it: a destination, stop and go, a top speed, whether it moves itself, and
/// what it knows about its path. <see cref="NavAgent"/> is ours; a library's agent could stand behind it instead.
/// </summary>
public interface INavAgent
{
    Vector3 position { get; }
    Vector3 destination { get; set; }
    bool isStopped { get; set; }
    float maxSpeed { get; set; }
    bool canMove { get; set; }

    /// <summary>True from a request for a path until its search has run.</summary>
    bool pathPending { get; }

    /// <summary>True once the agent stands within its end distance of the destination (on the ground plane).</summary>
    bool reachedDestination { get; }

    /// <summary>True once the agent stands at the last corner of its path (which may fall short of an unreachable destination).</summary>
    bool reachedEndOfPath { get; }

    bool hasPath { get; }

    /// <summary>Asks for a new path toward the destination; the next navigation step runs the search.</summary>
    void SearchPath();

    /// <summary>Writes the agent's position followed by the corners still ahead.</summary>
    void GetCorners(List<Vector3> corners);
}
