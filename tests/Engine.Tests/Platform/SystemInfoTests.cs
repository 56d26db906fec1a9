/*
 * Checks the device id kept in the data folder, the graphics capabilities handed in by a device,
 * and facts read from the machine. The id tests work on the real file and use Restart or new paths
 * to force another read. The capability test replaces the static caps, which the fixture resets
 * afterwards, and the parsing test feeds fixed text to the parsers, so it does not depend on the
 * machine.
 */
namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class SystemInfoTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Device_id_is_stable_per_data_folder()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The file holds exactly the 32 hex digits, without a line break or other text.
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder.DataPath, SystemInfo.DeviceIdFileName)));
        folder.Restart();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Application.SetPaths(folder.PackagePath, Path.Combine(folder.Root, "elsewhere"));
        Assert.NotEqual(id, SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void A_damaged_id_file_is_replaced()
    {
        // Planted before the property is first read, since the id is looked up on use. The text
        // fails the format, so a new id is made and one log entry written.
        File.WriteAllText(Path.Combine(folder.DataPath, SystemInfo.DeviceIdFileName), "not an id");
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(folder.LogWith("[SystemInfo]"));
    }

    [Fact]
    public void Graphics_caps_come_from_the_device()
    {
        Assert.Equal(GraphicsDeviceType.Null, SystemInfo.graphicsDeviceType);
        Assert.True(SystemInfo.SupportsTextureFormat(TextureFormat.RGBA32));
        // The mask lets the default caps report further copy flags without failing the test.
        Assert.Equal(CopyTextureSupport.Basic | CopyTextureSupport.RTToTexture,
            SystemInfo.copyTextureSupport & (CopyTextureSupport.Basic | CopyTextureSupport.RTToTexture));
        GraphicsCaps? seen = null;
        SystemInfo.graphicsCapsChanged += c => seen = c;
        // Members not listed keep their values from GraphicsCaps.Null. Narrowing textureFormats to
        // RGBA32 therefore rules out RFloat below but leaves render texture support for ARGBHalf.
        var caps = GraphicsCaps.Null with
        {
            deviceName = "Test GPU",
            deviceType = GraphicsDeviceType.OpenGLCore,
            maxTextureSize = 4096,
            supportsComputeShaders = false,
            textureFormats = new HashSet<TextureFormat> { TextureFormat.RGBA32 },
            copyTextureSupport = CopyTextureSupport.Basic,
        };
        SystemInfo.SetGraphicsCaps(caps);
        Assert.Same(caps, seen);
        Assert.Equal("Test GPU", SystemInfo.graphicsDeviceName);
        Assert.Equal(4096, SystemInfo.maxTextureSize);
        Assert.False(SystemInfo.supportsComputeShaders);
        Assert.Equal(CopyTextureSupport.Basic, SystemInfo.copyTextureSupport);
        Assert.True(SystemInfo.SupportsTextureFormat(TextureFormat.RGBA32));
        Assert.False(SystemInfo.SupportsTextureFormat(TextureFormat.RFloat));
        Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf));
    }

    [Fact]
    public void Machine_facts_are_plausible()
    {
        // This expectation ties the test to Linux; it fails on another system.
        Assert.Equal(OperatingSystemFamily.Linux, SystemInfo.operatingSystemFamily);
        Assert.Equal(DeviceType.Desktop, SystemInfo.deviceType);
        Assert.True(SystemInfo.processorCount >= 1);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.processorType));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.Equal(-1f, SystemInfo.batteryLevel);
    }

    [Fact]
    public void Proc_file_parsing()
    {
        const string meminfo = "MemTotal:       16318412 kB\nMemFree:         1234 kB\n";
        // 16318412 / 1024 is about 15935.95, and the result is cut off, not rounded up to 15936.
        Assert.Equal(15935, SystemInfo.MemTotalMegabytes(meminfo));
        Assert.Equal(0, SystemInfo.MemTotalMegabytes("MemFree: 5 kB\n"));
        const string cpuinfo = "processor\t: 0\nmodel name\t: Test CPU @ 3.00GHz\ncpu MHz\t\t: 2999.998\n";
        // The tabs before the colon and the space after it are not part of the key or value, and
        // spaces inside the value stay. A missing key gives null.
        Assert.Equal("Test CPU @ 3.00GHz", SystemInfo.CpuInfoValue(cpuinfo, "model name"));
        Assert.Equal("2999.998", SystemInfo.CpuInfoValue(cpuinfo, "cpu MHz"));
        Assert.Null(SystemInfo.CpuInfoValue(cpuinfo, "flags"));
    }
}
