namespace DevServices.Operators;

/// <summary>What an operator endpoint answers instead of its normal reply, for tests.</summary>
public enum OperatorFault
{
    /// <summary>The normal reply.</summary>
    None,
    /// <summary>HTTP 500 with a JSON body shaped like a normal reply, which the client must not take.</summary>
    ServerError,
    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    NotJson,
    /// <summary>No answer until the client gives up or the switch is turned off.</summary>
    Stall,
}

/// <summary>
/// The fault switch of each operator endpoint (registration, the notice pull, the moderation
/// check). Tests change them while the services run.
/// </summary>
public sealed class OperatorFaults
{
    volatile OperatorFault _registration;
    volatile OperatorFault _notice;
    volatile OperatorFault _moderation;

    public OperatorFault Registration { get => _registration; set => _registration = value; }
    public OperatorFault Notice { get => _notice; set => _notice = value; }
    /// <summary>One switch for the four moderation paths.</summary>
    public OperatorFault Moderation { get => _moderation; set => _moderation = value; }
}
