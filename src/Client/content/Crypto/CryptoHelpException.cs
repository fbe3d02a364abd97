namespace ScriptApi;

/// <summary>A failed check while reading a password-protected file container.</summary>
public sealed class CryptoHelpException : ApplicationException
{
    public CryptoHelpException(string message) : base(message)
    {
    }
}
