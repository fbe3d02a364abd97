namespace AppCore;

/// <summary>The entry component on "GameManager" in the scene "main": starts the facade on its first frame.</summary>
public class Main : Engine.Core.Behaviour
{
    protected override void Start() => AppFacade.Instance.StartUp();
}
