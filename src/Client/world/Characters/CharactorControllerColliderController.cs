using Engine.Core;
using Engine.Physics;

/// <summary>
/// Makes registered character controllers pass through each other. Forgetting a key keeps the collisions that
/// were switched off, off.
/// </summary>
public class CharactorControllerColliderController : Behaviour
{
    [DoNotClone] public Dictionary<string, CharacterController> m_Characters = new();

    /// <summary>
    /// Makes the controller pass through every registered one, then registers it under the key; a key already in
    /// use is an error to the script (the passes are switched off all the same, the earlier controller stays).
    /// </summary>
    public void IgnoreCharactorCollision(string index, CharacterController? characterCtrl)
    {
        foreach (var registered in m_Characters.Values)
            if (EngineObject.IsAlive(registered) && EngineObject.IsAlive(characterCtrl))
                Physics.IgnoreCollision(characterCtrl, registered);
        if (m_Characters.ContainsKey(index))
            throw new ArgumentException("CharactorControllerColliderController: the key '" + index + "' is registered already");
        if (characterCtrl is null) return;
        m_Characters[index] = characterCtrl;
    }

    public void RemoveIgnoreCharactorCollision(string index) => m_Characters.Remove(index);
}
