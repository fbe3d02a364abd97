/*
 * Loads the manifest into a table of bundle name to direct dependencies, then walks that table
 * depth first from one bundle at a time. The walk leaves its visit count and visit order in shared
 * fields, which must be reset before each start. The first walk that runs too long ends the check,
 * and the report reads those same fields to guess the loop.
 */
using System.Text;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Logging;

namespace AppCore;

// The developer check for dependency cycles in the packaged manifest: a bundle whose walk over direct
// dependencies runs past 200 visits is reported with its likely cycle.
public partial class ResourceManager
{
    const int SuspectVisits = 200;
    /// <summary>
    /// Must not be below SuspectVisits: a single-chain loop stops counting at 301, which still has
    /// to exceed 200.
    /// </summary>
    const int MaxVisits = 300;

    readonly Dictionary<string, string[]> _dependsDataList = new(StringComparer.Ordinal);
    Dictionary<string, string[]> copy = new(StringComparer.Ordinal);
    int count;
    readonly List<string> curcheckablist = new();
    string curTopCheckAb = "";

    public void AbRefBaseCheck() => AbRefBaseCheckEditor();

    /// <summary>Reads the packaged manifest's direct dependencies and checks them for cycles.</summary>
    public void AbRefBaseCheckEditor()
    {
        var manifest = ABLoadMgr.LoadManifest(Application.streamingAssetsPath + "/StreamingAssets");
        if (manifest == null) return;
        _dependsDataList.Clear();
        foreach (string bundle in manifest.GetAllAssetBundles())
        {
            string[] direct = manifest.GetDirectDependencies(bundle);
            var names = new string[direct.Length];
            // Keys and dependencies are stripped alike, because the walk looks each dependency up
            // as a key.
            for (int i = 0; i < direct.Length; i++) names[i] = ABLoadMgr.StripExtension(direct[i]);
            _dependsDataList[ABLoadMgr.StripExtension(bundle)] = names;
        }
        AbRefBaseCheck1();
    }

    /// <summary>Walks from each bundle in turn and reports the first one whose walk looks endless.</summary>
    public void AbRefBaseCheck1()
    {
        copy = new Dictionary<string, string[]>(_dependsDataList, StringComparer.Ordinal);
        foreach (string top in _dependsDataList.Keys)
        {
            count = 0;
            curTopCheckAb = top;
            curcheckablist.Clear();
            abRefCheck1(top);
            if (count > SuspectVisits)
            {
                ReportCycle(top);
                return;
            }
        }
        Log.Info("恭喜，无循环引用！");
    }

    /// <summary>Visits a bundle and, depth first, each dependency that has dependencies of its own.</summary>
    public void abRefCheck1(string name)
    {
        // No visited set is kept, so a bundle reached by two paths counts twice.
        count++;
        curcheckablist.Add(name);
        if (!_dependsDataList.TryGetValue(name ?? "", out var depends)) Log.Error("当前ab为空！" + name);
        // Ends the recursion in a loop; callers still finish their own lists, so the count can
        // pass 301.
        if (count > MaxVisits) return;
        if (depends != null)
        {
            // A dependency without dependencies cannot be part of a loop, so it is skipped and
            // never enters the visit list.
            foreach (string depend in depends)
                if (_dependsDataList.TryGetValue(depend, out var own) && own.Length > 0) abRefCheck1(depend);
        }
        copy.Remove(name ?? "");
    }

    void ReportCycle(string top)
    {
        Log.Error("当前检测的ab有问题:" + top + " 循环次数:" + count);
        string[] depends = _dependsDataList.TryGetValue(top, out var d) ? d : Array.Empty<string>();
        string? suspect = null;
        // The last direct dependency that was visited wins; failing that, the first one listed.
        foreach (string depend in depends)
        {
            if (!curcheckablist.Contains(depend)) continue;
            Log.Warning("只检测了：" + depend);
            suspect = depend;
        }
        suspect ??= depends.Length > 0 ? depends[0] : "";
        Log.Error(top + " AB包下的" + suspect + "有循环引用");

        var predicted = new StringBuilder();
        int first = curcheckablist.IndexOf(suspect);
        // Prints the visits from the suspect's first occurrence to its second: A, B, C, B with
        // suspect B gives "B=>C=>B". Visit order may include side branches.
        for (int i = first; first >= 0 && i < curcheckablist.Count; i++)
        {
            string entry = curcheckablist[i];
            if (i > first && entry == suspect)
            {
                predicted.Append(suspect);
                break;
            }
            if (!entry.Contains("model", StringComparison.Ordinal) && !entry.Contains("shader", StringComparison.Ordinal))
                predicted.Append(entry).Append("=>");
        }
        Log.Error("大胆预测:" + predicted);
    }
}
