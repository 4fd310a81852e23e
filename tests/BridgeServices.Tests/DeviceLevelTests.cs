/*
 * Pins the level that CheckDeviceLevelUtil works out from vendor id, processor count and the two
 * memory sizes, and the lines it logs on the way. The inputs are static Device values, so each
 * test sets them on a fresh HeadlessHost before asking for the level.
 */
using quorindalsdk;
using Quorindal.Engine;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.BridgeServices.Tests;

public class DeviceLevelTests
{
    /// <summary>
    /// Rows sit on both sides of each limit. Vendor 0x8086 is Low with nothing logged, and 4
    /// processors are Low after one line; the rest log three. For 0x1002 with 6000 graphics memory,
    /// 7999 system memory gives Mid and 3999 Low; 0x13B5 needs only 2000 and 4000 for Mid.
    /// </summary>
    public static TheoryData<int, int, int, int, DeviceLevel, string[]> Devices => new()
    {
        { 0x8086, 16, 16000, 32000, DeviceLevel.Low, [] },
        { 0x10DE, 4, 16000, 32000, DeviceLevel.Low, ["CPU核心数:4"] },
        { 0x10DE, 0, 16000, 32000, DeviceLevel.Low, ["CPU核心数:0"] },
        { 0x10DE, 5, 6000, 8000, DeviceLevel.High, ["CPU核心数:5", "显存:6000", "内存:8000"] },
        { 0x1002, 8, 6000, 7999, DeviceLevel.Mid, ["CPU核心数:8", "显存:6000", "内存:7999"] },
        { 0x1002, 8, 6000, 3999, DeviceLevel.Low, ["CPU核心数:8", "显存:6000", "内存:3999"] },
        { 0x1002, 8, 5999, 16000, DeviceLevel.Mid, ["CPU核心数:8", "显存:5999", "内存:16000"] },
        { 0x13B5, 8, 2000, 4000, DeviceLevel.Mid, ["CPU核心数:8", "显存:2000", "内存:4000"] },
        { 0x13B5, 8, 2000, 3999, DeviceLevel.Low, ["CPU核心数:8", "显存:2000", "内存:3999"] },
        { 0x13B5, 8, 1999, 16000, DeviceLevel.Low, ["CPU核心数:8", "显存:1999", "内存:16000"] },
        { 0, 8, -1, -1, DeviceLevel.Low, ["CPU核心数:8", "显存:-1", "内存:-1"] },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void RatesFromVendorProcessorsAndMemory(int vendor, int processors, int graphicsMemory, int systemMemory, DeviceLevel expected, string[] lines)
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        Device.GraphicsDeviceVendorId = vendor;
        Device.ProcessorCount = processors;
        Device.GraphicsMemorySize = graphicsMemory;
        Device.SystemMemorySize = systemMemory;
        using var log = Log.Capture();

        Assert.Equal(expected, CheckDeviceLevelUtil.GetDevicePerformanceLevel());
        // A line of any level but info gets a "?" in front, so the right text at the wrong level
        // fails too.
        Assert.Equal(lines, log.Lines.Select(l => l.Level == LogLevel.Info ? l.Text : "?" + l.Text));
    }

    [Fact]
    public void EachCallReadsTheDeviceAgain()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        (Device.GraphicsDeviceVendorId, Device.ProcessorCount, Device.GraphicsMemorySize, Device.SystemMemorySize) = (0x10DE, 8, 6000, 8000);
        Assert.Equal(DeviceLevel.High, CheckDeviceLevelUtil.GetDevicePerformanceLevel());

        // Only this value changes, from 8000 to 4000, so a remembered first result would still say
        // High.
        Device.SystemMemorySize = 4000;
        using var log = Log.Capture();
        Assert.Equal(DeviceLevel.Mid, CheckDeviceLevelUtil.GetDevicePerformanceLevel());
        // Capture began after the first call, so all three lines come from the second.
        Assert.Equal(3, log.Lines.Count);
    }
}
