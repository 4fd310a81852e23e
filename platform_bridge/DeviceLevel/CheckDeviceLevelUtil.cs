using Quorindal.Engine;

namespace quorindalsdk;

/// <summary>Rates the device as low, middle or high end from its graphics vendor, processors and memory.</summary>
public static class CheckDeviceLevelUtil
{
    private const int IntelVendorId = 0x8086;

    /// <summary>Reads the device's values afresh on every call; sizes are in megabytes.</summary>
    public static DeviceLevel GetDevicePerformanceLevel()
    {
        if (Device.GraphicsDeviceVendorId == IntelVendorId) return DeviceLevel.Low;

        var processors = Device.ProcessorCount;
        Log.Info("CPU核心数:" + processors);
        if (processors < 5) return DeviceLevel.Low;

        var graphicsMemory = Device.GraphicsMemorySize;
        var systemMemory = Device.SystemMemorySize;
        Log.Info("显存:" + graphicsMemory);
        Log.Info("内存:" + systemMemory);

        if (graphicsMemory >= 6000)
        {
            if (systemMemory >= 8000) return DeviceLevel.High;
            return systemMemory >= 4000 ? DeviceLevel.Mid : DeviceLevel.Low;
        }
        return graphicsMemory >= 2000 && systemMemory >= 4000 ? DeviceLevel.Mid : DeviceLevel.Low;
    }
}
