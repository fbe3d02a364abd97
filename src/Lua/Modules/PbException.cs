using System.Text;

namespace LuaHost.Modules;

/// <summary>
/// Bad schema, bad value or bad bytes. Thrown only inside managed code and caught at the module's
/// entry points, which turn it into (nil, message); it never meets a native frame. On the way out
/// each enclosing field adds its name, so the message says where in the message the fault was.
/// </summary>
internal sealed class PbException(string detail) : Exception(detail)
{
    List<string>? _path;

    /// <summary>Adds an enclosing field name, or an element like "[3]" or "[key]".</summary>
    public void AddOuter(string segment) => (_path ??= []).Add(segment);

    public override string Message
    {
        get
        {
            if (_path == null) return base.Message;
            var sb = new StringBuilder(base.Message).Append(" at '");
            for (int i = _path.Count - 1; i >= 0; i--)
            {
                string s = _path[i];
                if (i < _path.Count - 1 && s[0] != '[') sb.Append('.');
                sb.Append(s);
            }
            return sb.Append('\'').ToString();
        }
    }
}
