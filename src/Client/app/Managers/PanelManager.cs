namespace AppCore;

/// <summary>The panel manager, under the key "PanelManager". Its panel operations come with the UI managers.</summary>
public class PanelManager : Manager
{
}
