using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Turns the left mouse button into touch 0, so touch-driven code works with a mouse. A press-release
/// counts as a tap when it is short and stays near where it began; a tap that begins soon after the
/// previous one, near it, raises the tap count.
/// </summary>
internal sealed class PointerTouch
{
    public const double MaxTapSeconds = 0.5;
    public const double MultiTapGapSeconds = 0.5;
    public const float TapSlopPixels = 25f;

    bool _active, _strayed;
    Vector2 _position, _start;
    double _startTime;
    int _tapCount;

    bool _lastWasTap;
    double _lastTapEnd;
    Vector2 _lastTapPosition;
    int _lastTapCount;

    public Touch? Current { get; private set; }

    public void Update(bool held, Vector2 position, double now, float deltaTime)
    {
        if (held && !_active)
        {
            bool chained = _lastWasTap && now - _lastTapEnd <= MultiTapGapSeconds
                && Vector2.Distance(position, _lastTapPosition) <= TapSlopPixels;
            _tapCount = chained ? _lastTapCount + 1 : 1;
            _active = true;
            _strayed = false;
            _start = _position = position;
            _startTime = now;
            Current = new Touch(0, position, Vector2.Zero, deltaTime, TouchPhase.Began, _tapCount);
            return;
        }

        if (!_active)
        {
            Current = null;
            return;
        }

        var delta = position - _position;
        _position = position;
        if (Vector2.Distance(position, _start) > TapSlopPixels) _strayed = true;

        if (held)
        {
            Current = new Touch(0, position, delta, deltaTime, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _tapCount);
            return;
        }

        _active = false;
        _lastWasTap = !_strayed && now - _startTime <= MaxTapSeconds;
        _lastTapEnd = now;
        _lastTapPosition = position;
        _lastTapCount = _tapCount;
        Current = new Touch(0, position, delta, deltaTime, TouchPhase.Ended, _tapCount);
    }
}
