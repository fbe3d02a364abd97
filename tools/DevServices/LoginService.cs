using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServices;

/// <summary>
/// The login service's visitor endpoint, POST /login/visitor: a request signed with a
/// 32-hex-digit "Authorization" header and a JSON body with "Qzid", "Client" and "Game" gets a
/// fresh visitor account and token in the login reply's shape. An unsigned request is refused
/// with 401, a body that is not such an object with 400.
/// </summary>
public static class LoginService
{
    public const string Path = "/login/visitor";

    static int s_nextAccount = 100000;

    /// <summary>Requests answered so far (tests look at what the client sent).</summary>
    public static int Served => Volatile.Read(ref s_served);
    static int s_served;

    public static void Map(WebApplication app) => app.MapPost(Path, (Delegate)Handle);

    static async Task<IResult> Handle(HttpContext context)
    {
        var signature = context.Request.Headers.Authorization.ToString();
        if (signature.Length != 32 || !signature.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            return Results.Json(new { code = 401, errmsg = "missing or malformed request signature" }, statusCode: 401);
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
        Interlocked.Increment(ref s_served);
        var account = Interlocked.Increment(ref s_nextAccount);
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
