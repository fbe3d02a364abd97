using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServices;

/// <summary>What the receipt check answers instead of its verdict, for tests.</summary>
public enum ReceiptCheckFault
{
    /// <summary>The normal verdict.</summary>
    None,
    /// <summary>HTTP 500 with a JSON body that names an "err_no", which the client must not take.</summary>
    ServerError,
    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    NotJson,
    /// <summary>HTTP 200 with a JSON object that names no "err_no".</summary>
    NoErrNo,
    /// <summary>No answer until the client gives up or the switch is turned off.</summary>
    Stall,
    /// <summary>HTTP 200 with the verdict of a receipt the server does not accept: err_no <see cref="ReceiptCheckService.RefusedErrNo"/>.</summary>
    Refused,
}

/// <summary>
/// The game server's receipt check, POST /client_check_payment/google: a JSON body with
/// "order_id", "receipt_data" and an "order_base" object gets err_no 0; any other body err_no 1.
/// The server trusts the request as it comes (it carries no signature), like the operators' server.
/// </summary>
public sealed class ReceiptCheckService
{
    public const string Path = "/client_check_payment/google";

    /// <summary>Error number of a body that lacks what a check needs.</summary>
    public const int BadRequestErrNo = 1;

    /// <summary>Error number of a receipt the server does not accept (the <see cref="ReceiptCheckFault.Refused"/> switch).</summary>
    public const int RefusedErrNo = 2;

    readonly object _gate = new();
    readonly List<byte[]> _bodies = new();
    volatile ReceiptCheckFault _fault;
    int _served;

    /// <summary>What the next answers do; tests change it while the service runs.</summary>
    public ReceiptCheckFault Fault { get => _fault; set => _fault = value; }

    /// <summary>Checks answered (or stalled) so far.</summary>
    public int Served => Volatile.Read(ref _served);

    /// <summary>The bodies received so far, byte for byte, in order.</summary>
    public IReadOnlyList<byte[]> Bodies { get { lock (_gate) return _bodies.ToArray(); } }

    public void Map(WebApplication app) => app.MapPost(Path, (Delegate)Handle);

    async Task<IResult> Handle(HttpContext context)
    {
        using var copy = new MemoryStream();
        await context.Request.Body.CopyToAsync(copy, context.RequestAborted);
        var body = copy.ToArray();
        lock (_gate) _bodies.Add(body);
        Interlocked.Increment(ref _served);
        var fault = _fault;
        while (fault == ReceiptCheckFault.Stall && !context.RequestAborted.IsCancellationRequested)
        {
            try { await Task.Delay(50, context.RequestAborted); }
            catch (OperationCanceledException) { return Results.Empty; }
            fault = _fault;
        }
        var reqId = "dev-" + Served;
        switch (fault)
        {
            case ReceiptCheckFault.ServerError:
                return Results.Json(new { req_id = reqId, err_no = 0, code = "internal error" }, statusCode: 500);
            case ReceiptCheckFault.NotJson:
                return Results.Text("<html>busy</html>", "text/html");
            case ReceiptCheckFault.NoErrNo:
                return Results.Json(new { req_id = reqId, code = "ok" });
            case ReceiptCheckFault.Refused:
                return Results.Json(new { req_id = reqId, err_no = RefusedErrNo, code = "receipt refused" });
        }
        var errNo = IsCheck(body) ? 0 : BadRequestErrNo;
        return Results.Json(new { req_id = reqId, err_no = errNo, code = errNo == 0 ? "ok" : "bad request" });
    }

    static bool IsCheck(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("order_id", out var order) && order.ValueKind == JsonValueKind.String
                && root.TryGetProperty("receipt_data", out var receipt) && receipt.ValueKind == JsonValueKind.String && receipt.GetString()!.Length > 0
                && root.TryGetProperty("order_base", out var orderBase) && orderBase.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
