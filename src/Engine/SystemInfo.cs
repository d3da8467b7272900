namespace Engine;

/// <summary>
/// What the engine tells of the device. Headless there is no device: the identifier is empty (the
/// machine's own is never read) and the model and system texts are fixed, so runs replay exactly.
/// A host or test may set other values; a fresh engine run puts the defaults back.
/// </summary>
public static class SystemInfo
{
    public const string DefaultDeviceModel = "Headless Phone";
    public const string DefaultOperatingSystem = "Android 13 (headless)";

    static SystemInfo()
    {
        Runtime.onReset(reset);
    }

    /// <summary>The device's unique identifier; empty when the platform gives none.</summary>
    public static string deviceUniqueIdentifier { get; set; } = "";

    public static string deviceModel { get; set; } = DefaultDeviceModel;

    public static string operatingSystem { get; set; } = DefaultOperatingSystem;

    static void reset()
    {
        deviceUniqueIdentifier = "";
        deviceModel = DefaultDeviceModel;
        operatingSystem = DefaultOperatingSystem;
    }
}
