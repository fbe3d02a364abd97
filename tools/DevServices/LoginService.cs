using System.Security.Cryptography;
using System.Text.Json;
using DevServices.Operators;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServices;

/// <summary>
/// The login service's visitor endpoint, POST /login/visitor: a request whose "Authorization"
/// header is a valid request signature (<see cref="RequestSignatureCheck"/>) and whose JSON body
/// has "Qzid", "Client" and "Game" gets a fresh visitor account and token in the login reply's
/// shape. A missing or wrong signature is refused with 401, a body that is not such an object
/// with 400. The same endpoint answers on the plain login port and on the HTTPS operator port.
/// </summary>
public sealed class LoginService(RequestSignatureCheck signatures, OperatorFaults faults)
{
    public const string Path = "/login/visitor";

    int _nextAccount = 100000;
    int _served;
    int _refused;

    /// <summary>Registrations answered (or stalled) so far (tests look at what the client sent).</summary>
    public int Served => Volatile.Read(ref _served);

    /// <summary>Requests refused for their signature.</summary>
    public int Refused => Volatile.Read(ref _refused);

    public void Map(WebApplication app) => app.MapPost(Path, (Delegate)Handle);

    async Task<IResult> Handle(HttpContext context)
    {
        if (!signatures.Accepts(context.Request.Headers.Authorization.ToString(), DateTime.UtcNow))
        {
            Interlocked.Increment(ref _refused);
            return Results.Json(new { code = 401, errmsg = "missing or wrong request signature" }, statusCode: 401);
        }
        JsonDocument body;
        try
        {
            body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
        }
        catch (JsonException)
        {
            return Results.Json(new { code = 400, errmsg = "the body is not JSON" }, statusCode: 400);
        }
        using (body)
        {
            var root = body.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("Qzid", out var qzid) || qzid.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("Client", out var client) || client.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("Game", out var game) || game.ValueKind != JsonValueKind.Object)
                return Results.Json(new { code = 400, errmsg = "the body needs Qzid, Client and Game" }, statusCode: 400);
        }
        Interlocked.Increment(ref _served);
        var fault = await OperatorReplies.AwaitFault(() => faults.Registration, context.RequestAborted);
        if (fault == null) return Results.Empty;
        var account = Interlocked.Increment(ref _nextAccount);
        switch (fault)
        {
            case OperatorFault.ServerError:
                // Shaped like a login reply with an empty token: a client that parses error replies would store it.
                return Results.Json(new { code = 500, qz_token = "", errmsg = "internal error", qz_account = 0 }, statusCode: 500);
            case OperatorFault.NotJson:
                return Results.Text("<html>busy</html>", "text/html");
        }
        return Results.Json(new
        {
            code = 0,
            qz_token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            errmsg = "",
            sm_id = "",
            qz_account = account,
            visitor = "1",
            extend_data = "",
        });
    }
}
