using Engine.Core;

/// <summary>Keeps its object across scene loads from the moment it is created.</summary>
public class DontDestoryObject : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
