namespace Engine.Platform;

/// <summary>
/// Facts about the device that a phone's second host activity answers (country, hardware ids, OS,
/// model, screen). On a desktop <see cref="DesktopDeviceFacts"/> answers from the machine where it
/// can; tests use <see cref="FakeDeviceFacts"/>. Main thread only. Ids and addresses are never logged.
/// </summary>
public interface IDeviceFacts
{
    string GetCountryZipCode();

    /// <summary>The hardware address the phone reports for its IP interface; empty when it has none to give.</summary>
    string GetLocalMacAddressFromIp();

    string GetImei();

    string GetImsi();

    string GetOsVersion();

    string GetModel();

    string GetScreen();

    /// <summary>The physical address of the first network interface as hexadecimal digits without separators; empty without one.</summary>
    string GetFirstPhysicalAddress();
}
