/*
 * Opens each launch dialog straight on the manager, compares its texts with the language table and
 * clicks its buttons. The base class supplies the dialog and counts restarts instead of performing
 * them, so a click's effect is read from Restarts, the log and the disk.
 */
using AppCore;
using Engine.App;
using Engine.Prefs;

namespace Client.Tests.Content.Update;

/// <summary>The launch dialogs of the update road: texts, buttons and what each button does.</summary>
public class UpdateDialogTests : UpdateRoadTest
{
    [Theory]
    [InlineData(false, " ^o^")]
    [InlineData(true, " ^-^")]
    public void TheContentServerDialogOffersRestartAndCustomService(bool isDownloadFile, string mark)
    {
        UseFakeDevice();
        Prefs.SetString("user_sid", "s1");
        Prefs.SetString("user_lv", "7");
        Manager.showCDNFailedDialog(isDownloadFile);

        Assert.Equal(Lang("ui_1445") + mark, DialogText);
        Assert.Equal(Lang("ui_957"), Button2Label);
        Assert.True(RobotShown);

        // Button 2 logs the two stored prefs and leaves the dialog open, so button 1 can still be
        // clicked afterwards.
        Click2();
        Assert.True(DialogShown);
        Assert.True(LoggedInfo("sid = s1"));
        Assert.True(LoggedInfo("lv = 7"));
        Assert.Equal(0, Restarts);

        Click1();
        Assert.False(DialogShown);
        Assert.Equal(1, Restarts);
    }

    [Theory]
    [InlineData(0L, "0.00")]
    [InlineData(1572864L, "1.50")]
    [InlineData(5000L, "0.00")]
    [InlineData(10485759L, "10.00")]
    public void TheSizePromptShowsMegabytes(long bytes, string shown)
    {
        // Bytes are divided by 1048576 and rounded to two places: 1572864 gives 1.50, and
        // 10485759, one byte short of ten megabytes, gives 10.00 rather than 9.99.
        Manager.showHotUpdateRemindDialog(bytes);
        Assert.Equal(Lang("ui_tyxx_tips1901") + shown + Lang("ui_tyxx_tips1902"), DialogText);
        Assert.Equal(Lang("ui_tyxx_tips1893"), Button1Label);
        Assert.Equal(Lang("ui_1469"), Button2Label);
        Assert.False(RobotShown);
    }

    [Fact]
    public void CancellingTheSizePromptRestarts()
    {
        Manager.showHotUpdateRemindDialog(100);
        // Button 1 cancels here, and cancelling restarts instead of going on without the update.
        Click1();
        Assert.Equal(1, Restarts);
        Assert.False(DialogShown);
    }

    [Fact]
    public void TheUpgradeFailureDropsTheDownloadsAndRestarts()
    {
        Directory.CreateDirectory(ContentRoot + "lua");
        File.WriteAllText(ContentRoot + "lua/a.bundra", "x");
        var packages = Application.temporaryCachePath + "/download/";
        Directory.CreateDirectory(packages);
        File.WriteAllText(packages + "1.0-1.1.zip.zxt", "partial");
        // This file is outside both dropped folders, so it shows that the clean-up does not take
        // the whole persistent data path.
        var prefs = Path.Combine(Application.persistentDataPath, "keep.txt");
        File.WriteAllText(prefs, "kept");

        Manager.showUpgradeFailedDialog();
        Assert.Equal(Lang("ui_tyxx_tips1890"), DialogText);
        Assert.Equal(Lang("ui_tyxx_tips1892"), Button1Label);
        Assert.False(Button2Shown);
        Click1();

        Assert.False(Directory.Exists(ContentRoot));
        Assert.False(Directory.Exists(packages));
        Assert.True(File.Exists(prefs));
        Assert.Equal(1, Restarts);
    }

    [Fact]
    public void TheUpgradeFailureWithNothingDownloadedStillRestarts()
    {
        // This test creates neither folder, so the clean-up must cope with missing ones and still
        // reach the restart.
        Manager.showUpgradeFailedDialog();
        Click1();
        Assert.Equal(1, Restarts);
    }
}
