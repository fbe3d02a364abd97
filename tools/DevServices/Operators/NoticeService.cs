using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServices.Operators;

/// <summary>
/// The notice service, GET /notice: status 0 and one notice open from an hour ago to a day
/// ahead. "?status=N" answers status N without a notice; "?nodata=1" answers status 0 without
/// its "data" object (a reply a client must survive).
/// </summary>
public sealed class NoticeService(OperatorFaults faults, string noticeText)
{
    public const string Path = "/notice";

    int _served;

    /// <summary>Pulls answered (or stalled) so far.</summary>
    public int Served => Volatile.Read(ref _served);

    public void Map(WebApplication app) => app.MapGet(Path, (Delegate)Handle);

    async Task<IResult> Handle(HttpContext context)
    {
        Interlocked.Increment(ref _served);
        var fault = await OperatorReplies.AwaitFault(() => faults.Notice, context.RequestAborted);
        if (fault == null) return Results.Empty;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var notice = new
        {
            language = "en",
            title = "Demo notice",
            content = noticeText,
            start_time = now - 3600,
            end_time = now + 86400,
            sign = "dev",
        };
        switch (fault)
        {
            case OperatorFault.ServerError:
                return Results.Json(new { status = 0, msg = "internal error", data = notice }, statusCode: 500);
            case OperatorFault.NotJson:
                return Results.Text("<html>busy</html>", "text/html");
        }
        var query = context.Request.Query;
        if (int.TryParse(query["status"], out var status) && status != 0)
            return Results.Json(new { status, msg = "no notice" });
        if (query["nodata"] == "1")
            return Results.Json(new { status = 0, msg = "ok" });
        return Results.Json(new { status = 0, msg = "ok", data = notice });
    }
}
