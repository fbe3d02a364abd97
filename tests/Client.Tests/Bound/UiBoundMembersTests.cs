/*
 * Row tables that state which script-side names the Lua bindings must expose for UI events, drag
 * and touch detection, and the pooled scroll list. A row joins a class path, a member name and a
 * kind, and Each spreads one path and kind over several names. The Rows properties hold no state:
 * they build their LINQ sequences anew on each read, and the checking itself is left to the
 * BoundRowTable base. A name is listed again under a derived class, as with InitPool on
 * ScrollPoolGrid, to show that it is also reachable from there.
 */
using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

/// <summary>Every member the script UI toolkit lists as bound is on the class the scripts see, with the listed kind (see <see cref="BoundRowTable{TTable}"/>).</summary>
[Collection(ClientStatics.Name)]
public sealed partial class UiBoundMembersTests : BoundRowTable<UiBoundMembersTests>
{
    /// <summary>
    /// Shared by the four groups of RowsEvents, so the registration functions, event accessors and
    /// handlers are all looked up on the same class.
    /// </summary>
    const string EventListenerPath = "ScriptApi.EventTriggerListener";

    /// <summary>
    /// RowsEvents derives three function names from each entry: "onDrag" gives "add_onDrag",
    /// "remove_onDrag" and, with its first letter replaced, "OnDrag". Entries must therefore start
    /// with a lower-case "o" and keep the exact casing of the event. The 17 names yield 51 rows, 55
    /// with the four registration functions, so one new entry demands three more bound members.
    /// </summary>
    static readonly string[] EventListenerNames =
    {
        "onPointerEnter", "onPointerExit", "onPointerDown", "onPointerUp", "onPointerClick", "onInitializePotentialDrag",
        "onBeginDrag", "onDrag", "onEndDrag", "onDrop", "onScroll", "onUpdateSelected", "onSelect", "onDeselect",
        "onMove", "onSubmit", "onCancel",
    };

    // UI event binding to Lua: the static registration forms, the 17 lists as events and the 17 handlers.
    public static IEnumerable<BoundMember> RowsEvents =>
        Each(EventListenerPath, Function, "init", "AddListener", "AddBaseListener", "AddAxisListener")
            .Concat(Each(EventListenerPath, Function, EventListenerNames.Select(e => "add_" + e).ToArray()))
            .Concat(Each(EventListenerPath, Function, EventListenerNames.Select(e => "remove_" + e).ToArray()))
            .Concat(Each(EventListenerPath, Function, EventListenerNames.Select(e => "O" + e[1..]).ToArray()));

    // Drag and touch detection.
    public static IEnumerable<BoundMember> RowsTouch =>
        Each("ScriptApi.MDrag", Function,
                "AddDragEventListener", "AddHoldEventListener", "AddPointerUpListener", "AddPointerDownListener",
                "AddDragExitListener", "AddOnHoldDragListener", "AddOnEndHoldDragListener", "UpdateHoldTimeThreshold",
                "OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerDown", "OnPointerExit", "OnPointerUp")
            .Append(new BoundMember("ScriptApi.MDrag", "Rect", Field))
            .Concat(Each("ScriptApi.DragEvent", Function, "New", "getIsDraged", "setIsDraged"))
            .Append(new BoundMember("ScriptApi.DragEvent", "isDraged", StaticField))
            .Concat(Each("ScriptApi.UITouchDetect", Function, "isPointerOverUIObject", "isTouchOnUI"));

    // The pooled scroll list and its three layouts.
    public static IEnumerable<BoundMember> RowsScrollPool =>
        Each("ScrollPool", Function,
                "SetUpdateCallBack", "OnInitFinish", "InitPool", "ReInit", "ReloadConfig", "SetListAtIndex", "GetCurView",
                "SetPadding", "SetListPivot", "GetTargetPos", "InitListSize", "GetStartIndex", "InitCardPosAndName",
                "GetMaxPoolSize")
            .Concat(Each("ScrollPool", Field,
                "scrollRect", "scrollList", "prefab", "keepPrefab", "useScale", "padding", "locationOffset", "cardSize"))
            .Concat(Each("ScrollPool.Padding", Field, "left", "right", "top", "bottom"))
            .Append(new BoundMember("ScrollPoolVertical", "spacing", Field))
            .Append(new BoundMember("ScrollPoolHorizontal", "spacing", Field))
            .Concat(Each("ScrollPoolGrid", Field, "spacing", "startAxis"))
            // Base members reach the layouts through the class chain.
            .Concat(Each("ScrollPoolGrid", Function, "InitPool", "GetCurView"))
            .Append(new BoundMember("ScrollPoolGrid.Axis", "-", Class));
}
