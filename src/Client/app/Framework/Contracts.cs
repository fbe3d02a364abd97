// The message framework's contracts: commands, messages, views and the controller that maps
// message names to commands and views. They sit in the global namespace, where the scripts and
// every subsystem meet them.

/// <summary>One operation, run for one message; a fresh command object serves each message.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>A named message with an optional body and type.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}

/// <summary>Something that listens for message names that have no command.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}

/// <summary>The registry of commands by message name and of the names each view listens for.</summary>
public interface IController
{
    void RegisterCommand(string name, Type commandType);

    void RegisterViewCommand(IView view, string[] names);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string name);

    void RemoveViewCommand(IView view, string[] names);

    bool HasCommand(string name);
}
