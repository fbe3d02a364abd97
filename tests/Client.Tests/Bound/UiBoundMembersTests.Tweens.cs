/*
 * Lists what scripts may use of the tween wrapper: the handle, the sequence, the eight option
 * tables and the static facade. Both public properties start with "Rows", which is how
 * BoundRowTable.RowGroups finds them by reflection and turns each into its own theory case; a list
 * under another prefix would not be run. They are expression-bodied, so the rows are built anew on
 * each read, and the theory copies them into a list before checking.
 */
using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    /// <summary>
    /// Expands one class path and kind over many names, in the order given: "GameTween" with
    /// Function and the names "Sequence" and "Kill" yields two rows. Select is lazy, so the rows
    /// come into being only when the sequence is enumerated, and no names yield no rows. RowGroups
    /// does not pick this helper up, as it accepts only fields and properties whose names start
    /// with "Rows".
    /// </summary>
    static IEnumerable<BoundMember> TweenRows(string classPath, BoundKind kind, params string[] members) =>
        members.Select(m => new BoundMember(classPath, m, kind));

    // Tween handles: construction, settings, callbacks, controls and queries; the sequence's composition; the eight tables.
    public static IEnumerable<BoundMember> RowsTweenHandles =>
        TweenRows("XTween", Function,
                "New", "SetAS", "SetAutoKill", "SetEase", "SetId", "SetLoops", "SetRecyclable", "SetRelative", "SetUpdate",
                "SetDelay", "SetSpeedBased", "From", "ChangeEndValue",
                "OnComplete", "OnKill", "OnPlay", "OnPause", "OnRewind", "OnStart", "OnStepComplete", "OnUpdate", "OnWaypointChange",
                "Complete", "Flip", "Goto", "Kill", "Pause", "Play", "PlayBackwards", "PlayForward", "SmoothRewind", "TogglePause",
                "ForceInit", "Restart", "Rewind", "GotoWaypoint",
                "fullPosition", "CompletedLoops", "Delay", "Duration", "Elapsed", "ElapsedDirectionalPercentage", "ElapsedPercentage",
                "IsActive", "IsBackwards", "IsComplete", "IsInitialized", "IsPlaying", "Loops")
            .Append(new BoundMember("XTween", "tween", Field))
            .Concat(TweenRows("XSequence", Function,
                "New", "Append", "AppendCallback", "AppendInterval", "Insert", "InsertCallback", "Join", "Prepend",
                "PrependCallback", "PrependInterval",
                // The handle's members reach the sequence through the class chain.
                "SetEase", "OnComplete", "Kill", "IsActive"))
            .Concat(new[] { "XEase", "XLoopType", "XUpdateType", "XRotateMode", "XAxisConstraint", "XScrambleMode", "XPathType", "XPathMode" }
                .Select(e => new BoundMember(e, "-", Class)));

    // The tween facade: every static member.
    public static IEnumerable<BoundMember> RowsTweenFacade =>
        TweenRows("GameTween", Function,
            "Sequence", "Kill", "DOComplete", "To", "Punch", "Shake", "ToAlpha", "ToArray",
            "DOMove", "DOLocalMove", "DOMoveX", "DOMoveY", "DOMoveZ", "DOLocalMoveX", "DOLocalMoveY", "DOLocalMoveZ",
            "DOJump", "DOLocalJump", "DORotate", "DOLocalRotate", "DOLookAt", "DOScaleV", "DOScale", "DOScaleX", "DOScaleY",
            "DOScaleZ", "DOPath", "DOLocalPath", "DOPunchPosition", "DOPunchRotation", "DOPunchScale", "DOShakePosition",
            "DOShakeRotation", "DOShakeScale", "DOBlendableMoveBy", "DOBlendableLocalMoveBy", "DOBlendableRotateBy",
            "DOBlendableLocalRotateBy", "DOBlendableScaleBy", "DOFieldOfView", "DOAnchorPos", "DOSizeDelta", "DOAnchorPosX",
            "DOAnchorPosY", "DOAnchorPos3D", "DOJumpAnchorPos", "DOPunchAnchorPos", "DOShakeAnchorPos", "DOText",
            "DOBlendableColor", "DOFillAmount", "DOValue", "DOColor", "DOFade");
}
