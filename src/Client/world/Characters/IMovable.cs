using System.Numerics;

namespace GamePlay;

/// <summary>Something the scripts steer by a direction at its own speed.</summary>
public interface IMovable
{
    float Speed { get; }

    void Move2D(Vector2 movement);

    void Move(Vector3 movement);
}
