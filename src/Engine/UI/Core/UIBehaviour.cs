using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the toolkit's components: the lifecycle of a behaviour plus the notifications the toolkit sends
/// (rect size changes, canvas hierarchy and canvas group changes).
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The rect of this object's RectTransform changed size or shape.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>A canvas above this object appeared, went away or changed its settings.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above this object changed alpha, interactable or blocksRaycasts.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>Animated fields were written behind the properties' backs: refresh derived state.</summary>
    protected internal virtual void OnDidApplyAnimationProperties() { }

    /// <summary>Active and enabled; graphics and layout only work while this holds.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    public bool IsDestroyed() => !IsAlive(this);

    /// <summary>Delivers a toolkit notification to every live toolkit behaviour on <paramref name="go"/>.</summary>
    internal static void Notify(GameObject go, UINotification what)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UIBehaviour { _live: true } b) continue;
            try
            {
                switch (what)
                {
                    case UINotification.Dimensions: b.OnRectTransformDimensionsChange(); break;
                    case UINotification.CanvasHierarchy: b.OnCanvasHierarchyChanged(); break;
                    case UINotification.CanvasGroup: b.OnCanvasGroupChanged(); break;
                }
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, $"{what} of {b.GetType().Name} on '{go.name}'");
            }
        }
    }

    /// <summary>Sends a notification to <paramref name="go"/> and everything below it.</summary>
    internal static void NotifySubtree(GameObject go, UINotification what)
    {
        Notify(go, what);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) NotifySubtree(children[i]._gameObject, what);
    }
}

internal enum UINotification { Dimensions, CanvasHierarchy, CanvasGroup }
