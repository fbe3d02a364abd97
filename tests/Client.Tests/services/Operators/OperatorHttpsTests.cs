/*
 * Sends single web requests straight to DevServices and checks the status, the body and the
 * service's own counters. Send starts a request and runs frames until it is done, and each test
 * disposes the request it gets back.
 */
using System.Text;
using DevServices;
using Engine.Net;
using ScriptApi;

namespace Client.Tests.Services.Operators;

/// <summary>DevServices' HTTPS operator port beside its content server: each answers only its own paths.</summary>
public sealed class OperatorHttpsTests : OperatorServicesTest
{
    /// <summary>
    /// The ten-second timeout is shorter than the 20 seconds of FramesUntilReal, so a request
    /// without a reply ends as a failed request and not as an endless wait.
    /// </summary>
    WebRequest Send(WebRequest request)
    {
        request.timeout = 10;
        request.SendWebRequest();
        Assert.True(FramesUntilReal(() => request.isDone), LogText);
        return request;
    }

    [Fact]
    public void TheReceiptCheckAnswersOverHttpsWithTheDevelopmentAuthority()
    {
        var body = IAPCheckManager.Body("GPA.1", "gems", "tok", "{\"Store\":\"GooglePlay\"}");
        using var request = Send(WebRequest.Post(Host.SecureUrl + ReceiptCheckService.Path, body, "application/json; charset=utf-8"));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Contains("\"err_no\":0", request.text);
        Assert.Equal(body, Host.ReceiptCheck.Bodies.Single());
    }

    [Theory]
    // the operator port serves no content files ...
    [InlineData(false, "/serverVersion.txt", 404)]
    // ... and the content server answers no operator path
    [InlineData(true, "/notice", 404)]
    [InlineData(false, "/notice", 200)]
    public void EachHttpsListenerAnswersOnlyItsOwnPaths(bool contentServer, string path, int status)
    {
        // The paths begin with a slash, so a trailing one on the content address is removed to
        // avoid a double slash.
        var baseUrl = contentServer ? Host.ContentUrl.TrimEnd('/') : Host.SecureUrl;
        using var request = Send(WebRequest.Get(baseUrl + path));

        Assert.Equal(status, request.responseCode);
    }

    [Fact]
    public void AnUnsignedRegistrationIsRefused()
    {
        // The body is the one the client itself sends; only the signature is left out, which
        // accounts for the 401.
        using var request = Send(WebRequest.Post(Host.SecureUrl + LoginService.Path, Encoding.UTF8.GetBytes(RegisiterRoleManager.Body), "application/json"));

        Assert.Equal(401, request.responseCode);
        Assert.Equal(1, Host.Login.Refused);
        Assert.Equal(0, Host.Login.Served);
    }
}
