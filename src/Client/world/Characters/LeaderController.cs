using System.Numerics;
using Engine.Core;

namespace GamePlay;

/// <summary>
/// The player's character: moves like any character and tells the scripts when it starts (true) and stops (no
/// argument) moving. The report follows the input alone, even while movement is switched off.
/// </summary>
public class LeaderController : CharacterBase
{
    [DoNotClone] public bool m_IsMoving;

    public override void Move(Vector3 movement)
    {
        base.Move(movement);
        if (movement.Length() > 0f)
        {
            if (!m_IsMoving) CharacterFacing.Call(m_MoveCallback, true, "LeaderController move");
            m_IsMoving = true;
        }
        else
        {
            if (m_IsMoving) CharacterFacing.Call(m_MoveCallback, "LeaderController move");
            m_IsMoving = false;
        }
    }
}
