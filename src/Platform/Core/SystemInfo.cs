/*
 * Apart from the unique identifier, which Player supplies, each value comes from its setting when
 * that is not null, else from the machine. Model and processor texts are read once from Linux
 * system files and cached, with a generic text when the files give nothing. The graphics values
 * ask the window again on each read through Graphics, which turns certain failures into null, and
 * then fall back to fixed defaults.
 */
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// What the engine tells about the device. Each value is a setting: tests and launch options may set
/// it; unset, it reads the desktop honestly. The graphics values come from the window while one is open.
/// Memory sizes are in MB.
/// </summary>
public static class SystemInfo
{
    /// <summary>
    /// Read on first use without a setting, then kept; ClearSettings does not reset it.
    /// </summary>
    private static readonly Lazy<string> s_model = new(ReadModel);
    private static readonly Lazy<string> s_processor = new(ReadProcessor);

    public static string? DeviceModelSetting { get; set; }
    public static string? DeviceNameSetting { get; set; }
    public static string? ProcessorTypeSetting { get; set; }
    public static int? ProcessorCountSetting { get; set; }
    public static int? SystemMemorySizeSetting { get; set; }
    public static int? GraphicsMemorySizeSetting { get; set; }
    public static string? GraphicsDeviceNameSetting { get; set; }
    public static string? GraphicsDeviceTypeSetting { get; set; }
    public static string? GraphicsDeviceVersionSetting { get; set; }

    public static string DeviceModel => DeviceModelSetting ?? s_model.Value;

    /// <summary>The player's unique identifier (<see cref="Player.DeviceId"/>).</summary>
    public static string DeviceUniqueIdentifier => Player.DeviceId;

    public static string DeviceName => DeviceNameSetting ?? Environment.MachineName;

    public static string ProcessorType => ProcessorTypeSetting ?? s_processor.Value;

    public static int ProcessorCount => ProcessorCountSetting ?? Environment.ProcessorCount;

    /// <summary>
    /// Bytes become MB and are capped at int.MaxValue before the cast, so it cannot overflow:
    /// 17179869184 bytes give 16384.
    /// </summary>
    public static int SystemMemorySize =>
        SystemMemorySizeSetting ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// Only null falls through, so a setting of 0 counts as set.
    /// </summary>
    public static int GraphicsMemorySize => GraphicsMemorySizeSetting ?? Graphics()?.MemoryMb ?? 0;

    public static string GraphicsDeviceName => GraphicsDeviceNameSetting ?? Graphics()?.Name ?? "Null Device";

    public static string GraphicsDeviceType => GraphicsDeviceTypeSetting ?? Graphics()?.Type ?? "Null";

    public static string GraphicsDeviceVersion => GraphicsDeviceVersionSetting ?? Graphics()?.Version ?? "NULL 1.0 [1.0]";

    /// <summary>Forgets every setting, so the values read the desktop again.</summary>
    public static void ClearSettings()
    {
        DeviceModelSetting = DeviceNameSetting = ProcessorTypeSetting = null;
        ProcessorCountSetting = SystemMemorySizeSetting = GraphicsMemorySizeSetting = null;
        GraphicsDeviceNameSetting = GraphicsDeviceTypeSetting = GraphicsDeviceVersionSetting = null;
    }

    private static GraphicsFacts? Graphics()
    {
        try
        {
            return WindowEvents.CurrentFacts();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // A missing native library or entry point, or an invalid operation, reads as no
            // device, so each getter uses its own default; other exceptions pass through.
            return null;
        }
    }

    private static string ReadModel()
    {
        string? name = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        // A missing, unreadable, empty or blank file ends in the same generic name.
        return string.IsNullOrWhiteSpace(name) ? "Desktop PC" : name.Trim();
    }

    private static string ReadProcessor()
    {
        try
        {
            // The first matching line wins: "model name : X" is cut after its first colon and
            // trimmed to "X".
            if (File.Exists("/proc/cpuinfo"))
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int i and > 0)
                        return line[(i + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // Reached when the file is absent, unreadable or has no matching line; gives the
        // architecture, such as X64.
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            // ReadLines is lazy, so the file is not read to its end; an empty file gives null, as
            // a missing one does.
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>The graphics device as a window reports it.</summary>
internal sealed record GraphicsFacts(string Name, string Type, string Version, int MemoryMb);
