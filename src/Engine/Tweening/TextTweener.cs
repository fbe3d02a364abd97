using System.Text;

namespace Engine.Tweening;

/// <summary>
/// A typewriter: the end text appears character by character over the start text. With rich text on,
/// markup tags count as no characters and appear whole; with a scramble mode the part not yet shown is
/// random characters instead of the rest of the start text.
/// </summary>
public sealed class TextTweener : Tweener
{
    const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    const string Lower = "abcdefghijklmnopqrstuvwxyz";
    const string Digits = "0123456789";

    readonly Func<string> _getter;
    readonly Action<string> _setter;
    string _end;
    string _start = "";
    readonly bool _richText;
    readonly ScrambleMode _scramble;
    readonly string _scrambleChars;
    readonly StringBuilder _builder = new();
    int _shown = -1;
    // Positions in the end text after each visible character (tags folded into the next one).
    int[] _cuts = Array.Empty<int>();

    public TextTweener(Func<string> getter, Action<string> setter, string? endValue, float duration,
        bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue ?? "";
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _richText = richTextEnabled;
        _scramble = Enum.IsDefined(scrambleMode) ? scrambleMode : ScrambleMode.None;
        _scrambleChars = _scramble switch
        {
            ScrambleMode.All => Upper + Lower + Digits,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(scrambleChars) ? Upper : scrambleChars,
            _ => "",
        };
        _ease = Ease.Linear;
    }

    internal override void Startup()
    {
        if (!_isFrom) _start = _getter() ?? "";
        _cuts = Cuts(_end, _richText);
        if (_isSpeedBased) { _duration = _duration > 0f ? _cuts.Length / _duration : 0f; _parent?.Recalculate(); }
    }

    static int[] Cuts(string text, bool rich)
    {
        var cuts = new List<int>(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i) { i = close + 1; continue; }
            }
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
            // Tags right after a character belong to it, so a closing tag shows with the last character.
            while (rich && i < text.Length && text[i] == '<' && i + 1 < text.Length && text[i + 1] == '/')
            {
                int close = text.IndexOf('>', i + 1);
                if (close < 0) break;
                i = close + 1;
            }
            cuts.Add(i);
        }
        return cuts.ToArray();
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        int total = _cuts.Length;
        int shown = Math.Clamp((int)MathF.Round(eased * total), 0, total);
        if (shown == _shown && _scramble == ScrambleMode.None) return;
        _shown = shown;
        if (shown == total) { _setter(_end); return; }
        _builder.Clear();
        if (shown > 0) _builder.Append(_end, 0, _cuts[shown - 1]);
        if (_scramble != ScrambleMode.None)
        {
            var random = Random.Shared;
            for (int i = shown; i < total; i++) _builder.Append(_scrambleChars[random.Next(_scrambleChars.Length)]);
        }
        else if (_start.Length > _builder.Length && !_richText)
        {
            _builder.Append(_start, _builder.Length, _start.Length - _builder.Length);
        }
        else if (_start.Length > shown && _richText)
        {
            _builder.Append(_start, Math.Min(shown, _start.Length), _start.Length - Math.Min(shown, _start.Length));
        }
        _setter(_builder.ToString());
    }

    /// <summary>Types the current text away towards the given one: the start becomes the end and the other way round.</summary>
    public override Tweener From(bool isRelative = false)
    {
        if (!_active || _started) return this;
        string current = _getter() ?? "";
        _start = _end;
        _end = current;
        _isFrom = true;
        _setter(_start);
        return this;
    }

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (!_active || newEndValue is not string s)
        {
            Engine.Logging.Log.Warning("Tween.ChangeEndValue: a text tween takes a string; the tween is left as it was");
            return false;
        }
        _end = s;
        if (newDuration > 0f && float.IsFinite(newDuration)) { _duration = newDuration; _parent?.Recalculate(); }
        if (_started)
        {
            if (snapStartValue) _start = _getter() ?? "";
            _cuts = Cuts(_end, _richText);
            _shown = -1;
        }
        return true;
    }
}
