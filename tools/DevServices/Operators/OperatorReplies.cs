namespace DevServices.Operators;

static class OperatorReplies
{
    /// <summary>
    /// The fault to answer with; while it is <see cref="OperatorFault.Stall"/> the answer waits.
    /// Null when the client went away while stalled.
    /// </summary>
    public static async Task<OperatorFault?> AwaitFault(Func<OperatorFault> current, CancellationToken aborted)
    {
        var fault = current();
        while (fault == OperatorFault.Stall)
        {
            try { await Task.Delay(50, aborted); }
            catch (OperationCanceledException) { return null; }
            fault = current();
        }
        return fault;
    }
}
