namespace ScriptApi;

/// <summary>Puts the purchase chain's process-wide state back to its start, as an engine reset needs.</summary>
public static class PurchaseState
{
    public static void Reset()
    {
        IAPController.ResetStatics();
        IAPManager.pm = null;
        IAPCheckManager.m_checkCb = null;
    }
}
