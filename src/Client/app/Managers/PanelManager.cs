using Engine.Core;
using Engine.Logging;
using LuaHost.References;

namespace AppCore;

/// <summary>
/// The panel manager, under the key "PanelManager". Screens are built by the scripts; what is left
/// here is closing a panel by name under the UI root, the object tagged "GuiCamera".
/// </summary>
public class PanelManager : Manager
{
    public const string UiRootTag = "GuiCamera";

    Transform? parent;

    /// <summary>The UI root, found on first use and kept while it lives.</summary>
    Transform? Parent
    {
        get
        {
            if (parent == null) parent = GameObject.FindWithTag(UiRootTag)?.transform;
            return parent;
        }
    }

    /// <summary>Panels are the scripts' own work: nothing is loaded or created, and the function is not called.</summary>
    public void CreatePanel(string name, LuaFunction? func)
    {
    }

    /// <summary>Destroys the child name + "Panel" of the UI root, when there is one.</summary>
    public void ClosePanel(string name)
    {
        var root = Parent;
        if (root == null)
        {
            Log.Warning("PanelManager.ClosePanel: there is no object tagged " + UiRootTag + "; " + name + "Panel stays");
            return;
        }
        var panel = root.Find(name + "Panel");
        if (panel != null) Destroy(panel.gameObject);
    }
}
