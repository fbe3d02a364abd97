using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.UI;

/// <summary>
/// Entry of the developer test scene: runs it at 60 frames a second and lets its setting button
/// open the setting panel. Both are set in the scene.
/// </summary>
public class Main : Behaviour
{
    public Button? btnSetting;
    public GameObject? settingPanel;

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        if (btnSetting == null)
        {
            Log.Warning("Main: the test scene has no setting button");
            return;
        }
        btnSetting.onClick.AddListener(ShowSettingPanel);
    }

    void ShowSettingPanel()
    {
        if (settingPanel != null) settingPanel.SetActive(true);
        else Log.Warning("Main: the test scene has no setting panel");
    }
}
