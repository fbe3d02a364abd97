using Engine.Core;

namespace ScriptApi;

/// <summary>A marker the object templates carry; it has no behaviour of its own.</summary>
public class NormalRotate : Behaviour
{
}
