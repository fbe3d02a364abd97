using System.Collections;
using Engine.Logging;

namespace AppCore;

public sealed partial class Upgrade
{
    /// <summary>
    /// The application half of a step: the package of <paramref name="prevVersion"/> to
    /// <paramref name="currVersion"/> is complete at <see cref="m_patchFile"/> (its full path) and
    /// <see cref="downloadPercent"/> is 100. It unpacks the package, applies its manifest and deletes
    /// it; a failure clears <see cref="curVersionFlag"/> (the chain stops) or waits in the
    /// upgrade-failure dialog. Until the patch application is in, the package is left in place.
    /// </summary>
    IEnumerator ApplyDownloadedPackage(string prevVersion, string currVersion)
    {
        Log.Warning("patch application is not in this build; the package " + m_patchFile + " (" + prevVersion + " -> " + currVersion + ") stays as it is");
        yield break;
    }
}
