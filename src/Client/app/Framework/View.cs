/// <summary>A component that hears the messages it registered for; by default it ignores them.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
