/// <summary>
/// Runs one start-up step and, when it throws, writes the step's status code onto the launch
/// screen before the exception goes on. Nested steps write their own code first and the outer
/// step's code then replaces it, so the screen names the outermost step that failed and a
/// player's screenshot is enough to tell where the start stopped.
/// </summary>
public sealed class LaunchGuard
{
    readonly Action<string> m_writeStatus;

    public LaunchGuard(Action<string> writeStatus) => m_writeStatus = writeStatus;

    /// <summary>The code of the first (innermost) step that failed; empty while nothing failed.</summary>
    public string FailedStep { get; private set; } = "";

    public void Run(string code, Action step)
    {
        try
        {
            step();
        }
        catch
        {
            Fail(code);
            throw;
        }
    }

    public T Run<T>(string code, Func<T> step)
    {
        try
        {
            return step();
        }
        catch
        {
            Fail(code);
            throw;
        }
    }

    void Fail(string code)
    {
        if (FailedStep.Length == 0) FailedStep = code;
        try
        {
            m_writeStatus(code);
        }
        catch (Exception ex)
        {
            // The screen may be what failed; the step's own exception is the one that matters.
            Engine.Logging.Log.Warning("Launch: the status code " + code + " could not be shown: " + ex.Message);
        }
    }
}
