namespace Device;

/// <summary>Fixed stand-in values of the simulated phone.</summary>
public static class DeviceInfo
{
    public const string model = "Headless Phone";
    public const string operatingSystem = "Android 13 (headless)";
    public const string deviceId = "headless-0000";
}
