namespace Engine.App;

/// <summary>The platform the application runs on, as scripts compare it.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
    WebGLPlayer,
}

/// <summary>The coarse kind of machine the application runs on.</summary>
public enum DeviceType { Unknown, Handheld, Console, Desktop }

/// <summary>The family of the operating system.</summary>
public enum OperatingSystemFamily { Other, MacOSX, Windows, Linux }
