namespace ScriptApi;

/// <summary>
/// Puts the registration's and the notice pull's callbacks and the settings read back to their
/// start, as an engine reset needs: a reply that comes in after a restart calls no function of
/// the closed Lua state.
/// </summary>
public static class OperatorServicesState
{
    public static void Reset()
    {
        RegisiterRoleManager.m_regisiterCb = null;
        ExternalNoticeManager.m_pullCb = null;
        OperatorServiceSettings.Reset();
    }
}
