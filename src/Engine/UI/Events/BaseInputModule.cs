using System.Numerics;
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>
/// Turns input into events for its <see cref="EventSystem"/>. The event system calls <see cref="UpdateModule"/>
/// on every module each frame, picks the first that wants to be active and calls its <see cref="Process"/>.
/// Also the shared helpers: hover enter/exit, the first hit of a ray cast, the direction of a move.
/// </summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    protected readonly List<RaycastResult> m_RaycastResultCache = new();

    [DoNotClone] AxisEventData? m_AxisEventData;
    [DoNotClone] BaseEventData? m_BaseEventData;
    [DoNotClone] EventSystem? m_EventSystem;

    /// <summary>Where this module reads input from; null reads <see cref="Engine.Input.Input"/>.</summary>
    public BaseInput? inputOverride { get; set; }

    public BaseInput input => inputOverride ?? BaseInput.engine;

    protected EventSystem eventSystem => m_EventSystem ??= GetComponent<EventSystem>()!;

    public abstract void Process();

    /// <summary>Every frame, active or not: keep track of the input so activation does not see stale state.</summary>
    public virtual void UpdateModule() { }

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected internal override void OnEnable() => eventSystem?.UpdateModules();

    protected internal override void OnDisable() { if (IsAlive(m_EventSystem)) m_EventSystem!.UpdateModules(); }

    // ---- helpers for subclasses ----------------------------------------------------------------

    /// <summary>The front hit with an object, or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
            if (IsAlive(candidates[i].gameObject)) return candidates[i];
        return default;
    }

    /// <summary>The direction of a move, or None inside the dead zone.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y) => DetermineMoveDirection(x, y, 0.6f);

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return MoveDirection.None;
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is an ancestor of both (or one of them); null when they share none.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (!IsAlive(g1) || !IsAlive(g2)) return null;
        for (var t1 = g1!.transform; t1 is not null; t1 = t1._parent)
            for (var t2 = g2!.transform; t2 is not null; t2 = t2._parent)
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
        return null;
    }

    /// <summary>
    /// Moves the hover from the pointer's current object to <paramref name="newEnterTarget"/>: objects the pointer
    /// left get exit (innermost first, up to the common ancestor), objects it came into get enter (also innermost
    /// first). With no new target every hovered object gets exit.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (!IsAlive(newEnterTarget)) newEnterTarget = null;
        var hovered = currentPointerData.hovered;

        if (newEnterTarget is null || !IsAlive(currentPointerData.pointerEnter))
        {
            // Exit in the order they were entered from the inside out; the list may shrink as handlers run.
            for (int i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget) && IsAlive(newEnterTarget)) return;

        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (IsAlive(currentPointerData.pointerEnter))
        {
            for (var t = currentPointerData.pointerEnter!.transform; t is not null; t = t._parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
                var go = t.gameObject;
                ExecuteEvents.Execute(go, currentPointerData, ExecuteEvents.pointerExitHandler);
                hovered.Remove(go);
            }
        }

        currentPointerData.pointerEnter = newEnterTarget;
        int insertAt = 0;
        for (var t = newEnterTarget!.transform; t is not null; t = t._parent)
        {
            if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
            var go = t.gameObject;
            // Innermost first in the list, like the exit walk.
            hovered.Insert(insertAt++, go);
            ExecuteEvents.Execute(go, currentPointerData, ExecuteEvents.pointerEnterHandler);
        }
        // Dead entries (destroyed during delivery) are dropped rather than kept as hovered.
        hovered.RemoveAll(static g => !IsAlive(g));
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        m_AxisEventData ??= new AxisEventData(eventSystem);
        m_AxisEventData.Reset();
        m_AxisEventData.moveVector = new Vector2(x, y);
        m_AxisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return m_AxisEventData;
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        m_BaseEventData ??= new BaseEventData(eventSystem);
        m_BaseEventData.Reset();
        return m_BaseEventData;
    }
}
