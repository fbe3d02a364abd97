using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServices.Operators;

/// <summary>
/// The moderation service: a form POSTed to one of four paths (chat, mail, guild, role name)
/// gets {"kind", "pass", "text"}: every field value that holds <see cref="BlockedWord"/> fails,
/// all others pass. The reply's shape is the demo's own; only the scripts read it.
/// </summary>
public sealed class ModerationService(OperatorFaults faults)
{
    public static readonly IReadOnlyList<(string Path, string Kind)> Paths = new[]
    {
        ("/game/chat/response", "chat"),
        ("/game/mail/response", "mail"),
        ("/game/sociaty/response", "guild"),
        ("/game/role/response", "role"),
    };

    /// <summary>A word the service always refuses, so the demo and tests can see a failing check.</summary>
    public const string BlockedWord = "badword";

    readonly object _gate = new();
    readonly List<string> _kinds = new();

    /// <summary>The kinds of the checks answered (or stalled) so far, in order.</summary>
    public IReadOnlyList<string> Kinds { get { lock (_gate) return _kinds.ToArray(); } }

    public void Map(WebApplication app)
    {
        foreach (var (path, kind) in Paths)
        {
            Func<HttpContext, Task<IResult>> handler = context => Handle(context, kind);
            app.MapPost(path, (Delegate)handler);
        }
    }

    async Task<IResult> Handle(HttpContext context, string kind)
    {
        lock (_gate) _kinds.Add(kind);
        var text = "";
        if (context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            text = string.Join(" ", form.Select(f => f.Value.ToString()));
        }
        var fault = await OperatorReplies.AwaitFault(() => faults.Moderation, context.RequestAborted);
        if (fault == null) return Results.Empty;
        var pass = !text.Contains(BlockedWord, StringComparison.OrdinalIgnoreCase);
        switch (fault)
        {
            case OperatorFault.ServerError:
                return Results.Json(new { kind, pass = true, text, error = "internal error" }, statusCode: 500);
            case OperatorFault.NotJson:
                return Results.Text("<html>busy</html>", "text/html");
        }
        return Results.Json(new { kind, pass, text });
    }
}
