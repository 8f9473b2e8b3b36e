/*
 * Checks the device id kept in the data folder and the facts reported about the machine.
 * DeviceIdIn starts and disposes an engine for each reading, so equal ids from two calls show that
 * the id outlives the engine.
 */
using System.Runtime.InteropServices;
using Rampart.Engine.Logging;
using Rampart.Engine.Platform;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Platform;

public sealed class SystemInfoTests : IDisposable
{
    private readonly string _folder = TempFolder.Create("rampart-device");

    public void Dispose() => TempFolder.Delete(_folder);

    private string DeviceIdIn(string folder)
    {
        // The id is read before the engine is disposed at the end of the method.
        using var engine = new TestEngine(o => o with { dataPath = folder });
        return SystemInfo.deviceUniqueIdentifier;
    }

    [Fact]
    public void The_device_id_is_stable_per_data_folder_and_replaced_when_damaged()
    {
        var first = DeviceIdIn(_folder);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceIdIn(_folder));

        // The test never creates this folder, so a missing data folder must not prevent an id.
        var other = Path.Combine(_folder, "other");
        Assert.NotEqual(first, DeviceIdIn(other));

        File.WriteAllText(Path.Combine(_folder, SystemInfo.DeviceIdFileName), "not an id");
        using var log = new LogCapture();
        var replaced = DeviceIdIn(_folder);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("does not hold an id"));
        // Reading again shows that the replacement was saved, not just returned once.
        Assert.Equal(replaced, DeviceIdIn(_folder));
    }

    [Fact]
    public void Device_facts_describe_this_machine()
    {
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.Equal(Environment.MachineName, SystemInfo.deviceName);
        Assert.EndsWith(RuntimeInformation.OSArchitecture.ToString(), SystemInfo.operatingSystem);
        Assert.InRange(SystemInfo.systemMemorySize, 64, int.MaxValue);
    }
}
