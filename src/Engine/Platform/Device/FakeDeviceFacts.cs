/*
 * Answers device queries from strings a test sets beforehand; each getter passes its own name and
 * current string through Record, which notes the name and hands the string back.
 */
namespace Engine.Platform;

/// <summary>Device facts for tests: every answer is a settable property and every call is recorded by name.</summary>
public sealed class FakeDeviceFacts : IDeviceFacts
{
    /// <summary>
    /// Holds names in call order, repeats included: GetImei called twice leaves two "GetImei"
    /// entries.
    /// </summary>
    public List<string> Calls { get; } = new();

    public string CountryZipCode { get; set; } = "";
    public string MacAddressFromIp { get; set; } = "";
    public string Imei { get; set; } = "";
    public string Imsi { get; set; } = "";
    public string OsVersion { get; set; } = "";
    /// <summary>
    /// Returned as set: a blank stays blank here, while the desktop facts turn it into "PC".
    /// </summary>
    public string Model { get; set; } = "";
    public string ScreenText { get; set; } = "";
    public string PhysicalAddress { get; set; } = "";

    public string GetCountryZipCode() => Record(nameof(GetCountryZipCode), CountryZipCode);
    public string GetLocalMacAddressFromIp() => Record(nameof(GetLocalMacAddressFromIp), MacAddressFromIp);
    public string GetImei() => Record(nameof(GetImei), Imei);
    public string GetImsi() => Record(nameof(GetImsi), Imsi);
    public string GetOsVersion() => Record(nameof(GetOsVersion), OsVersion);
    public string GetModel() => Record(nameof(GetModel), Model);
    public string GetScreen() => Record(nameof(GetScreen), ScreenText);
    public string GetFirstPhysicalAddress() => Record(nameof(GetFirstPhysicalAddress), PhysicalAddress);

    /// <summary>
    /// Has no failure switch, unlike the Record of FakeDeviceActivity.
    /// </summary>
    string Record(string call, string answer)
    {
        Calls.Add(call);
        return answer;
    }
}
