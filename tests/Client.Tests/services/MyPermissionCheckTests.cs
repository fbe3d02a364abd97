/*
 * Exercises the storage permission check and the permission request against a fake service set in
 * DevicePlatform.Permissions, while a log capture records what is written. The check tests look at
 * the returned value and at which permissions the fake was asked about. The request tests register
 * a callback, let the fake answer and compare the codes that arrive. The service and the callback
 * are static, so the constructor sets the one and Dispose clears both after each test.
 */
using Engine.Logging;
using Engine.Platform;

namespace Client.Tests.Services;

[Collection(ClientStatics.Name)]
public sealed class MyPermissionCheckTests : IDisposable
{
    readonly FakePermissionService _permissions = new();
    readonly LogCapture _log = new();
    readonly List<int> _results = new();

    public MyPermissionCheckTests() => DevicePlatform.Permissions = _permissions;

    public void Dispose()
    {
        _log.Dispose();
        DevicePlatform.Reset();
        MyPermissionCheck.permissionCallBack = null;
    }

    [Fact]
    public void Where_permissions_are_not_asked_at_run_time_the_check_passes_without_asking()
    {
        _permissions.AsksAtRunTime = false;
        Assert.True(MyPermissionCheck.CheckPermissions());
        Assert.Empty(_permissions.GrantedTests);
        Assert.True(_log.Contains("CheckPermissions"));
        // The "CheckPermissions 1" line is logged on the path that asks for the permission, so its
        // absence shows that this path was not entered.
        Assert.False(_log.Contains("CheckPermissions 1"));
    }

    [Fact]
    public void The_desktop_passes_the_check()
    {
        DevicePlatform.Reset();
        Assert.True(MyPermissionCheck.CheckPermissions());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_phone_the_check_asks_for_the_storage_permission(bool granted)
    {
        if (granted) _permissions.Granted.Add(MyPermissionCheck.StoragePermission);
        Assert.Equal(granted, MyPermissionCheck.CheckPermissions());
        Assert.Equal(new[] { "android.permission.READ_EXTERNAL_STORAGE" }, _permissions.GrantedTests);
        Assert.True(_log.Contains("CheckPermissions 1"));
    }

    [Theory]
    [InlineData(PermissionAnswer.Granted, 0)]
    [InlineData(PermissionAnswer.Denied, 1)]
    [InlineData(PermissionAnswer.DeniedDontAskAgain, 2)]
    public void Each_answer_reaches_the_callback_as_its_result_code(PermissionAnswer answer, int result)
    {
        MyPermissionCheck.RequestPermission(_results.Add);
        // The request itself must not run the callback; a code arrives only once the fake answers.
        Assert.Empty(_results);
        Assert.Equal(new[] { MyPermissionCheck.StoragePermission }, Assert.Single(_permissions.Requests));
        _permissions.Answer(answer);
        Assert.Equal(new[] { result }, _results);
    }

    [Fact]
    public void Answers_of_an_earlier_request_go_to_the_newest_callback()
    {
        var older = new List<int>();
        MyPermissionCheck.RequestPermission(older.Add);
        MyPermissionCheck.RequestPermission(_results.Add);
        _permissions.Answer(PermissionAnswer.Denied);
        _permissions.Answer(PermissionAnswer.Granted);
        // The callback is one static slot, so the second request replaces the first one's. Both
        // answers therefore land in the newest list in the order given: Denied as 1, then Granted
        // as 0.
        Assert.Empty(older);
        Assert.Equal(new[] { 1, 0 }, _results);
    }

    [Fact]
    public void A_missing_or_failing_callback_is_logged_and_the_answer_does_not_throw()
    {
        MyPermissionCheck.RequestPermission(null!);
        _permissions.Answer(PermissionAnswer.Granted);
        Assert.True(_log.Contains("no callback", LogLevel.Warning));

        MyPermissionCheck.RequestPermission(_ => throw new InvalidOperationException("launch failed"));
        _permissions.Answer(PermissionAnswer.Denied);
        Assert.True(_log.Contains("launch failed", LogLevel.Error));
    }
}
