using Engine.Core;

/// <summary>Re-applies the language fonts to every text widget below its object, inactive ones included.</summary>
public sealed class ForceChangeFont : Behaviour
{
    public void InitFont()
    {
        foreach (var text in GetComponentsInChildren<MyText>(true))
            if (text) text.InitDefaultFont("");
    }
}
