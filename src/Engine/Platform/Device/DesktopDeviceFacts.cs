using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Engine.App;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// The device facts of a desktop: the operating system's description, the machine's product name
/// (or "PC" when the firmware does not say), the screen size, the first network interface's
/// address; a desktop has no country code, IMEI or IMSI, so those are empty.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    const string ProductNameFile = "/sys/devices/virtual/dmi/id/product_name";

    readonly Func<string?> _productName;
    readonly Func<IEnumerable<NetworkInterface>> _interfaces;

    public DesktopDeviceFacts(Func<string?>? productName = null, Func<IEnumerable<NetworkInterface>>? interfaces = null)
    {
        _productName = productName ?? ReadProductName;
        _interfaces = interfaces ?? NetworkInterface.GetAllNetworkInterfaces;
    }

    public string GetCountryZipCode() => "";

    public string GetLocalMacAddressFromIp() => "";

    public string GetImei() => "";

    public string GetImsi() => "";

    public string GetOsVersion() => RuntimeInformation.OSDescription;

    public string GetModel()
    {
        var name = _productName()?.Trim();
        // Firmware that was never filled in says so in words rather than leaving the field empty.
        if (string.IsNullOrEmpty(name) || name.Contains("To be filled", StringComparison.OrdinalIgnoreCase)
            || name.Equals("System Product Name", StringComparison.OrdinalIgnoreCase))
            return "PC";
        return name;
    }

    public string GetScreen() => Screen.width + "x" + Screen.height;

    public string GetFirstPhysicalAddress()
    {
        try
        {
            foreach (var nic in _interfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                var bytes = nic.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length > 0) return Convert.ToHexString(bytes);
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("device: the network interfaces cannot be listed: " + e.Message);
        }
        return "";
    }

    static string? ReadProductName()
    {
        try
        {
            return File.Exists(ProductNameFile) ? File.ReadAllText(ProductNameFile) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
