namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (the kept objects stay), then loads.</summary>
    Single = 0,
    /// <summary>Loads next to the scenes already loaded.</summary>
    Additive = 1,
}
