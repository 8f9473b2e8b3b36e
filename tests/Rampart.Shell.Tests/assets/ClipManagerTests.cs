using Rampart.Engine.Logging;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Shell.Tests.assets;

public sealed class ClipManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void LoadFromBundle_reports_a_bundle_without_loader_and_stays_silent_without_the_group()
    {
        using var log = new LogCapture();
        var calls = new List<string>();
        ClipManager.LoadFromBundle("sfx", () => calls.Add("end"), () => calls.Add("failed"));
        Assert.Empty(calls);
        Assert.True(log.Contains("Bundles", LogType.Exception) || log.Contains("Bundles", LogType.Error));

        AssetBundleGroup.GetOrCreateManager("Bundles");
        ClipManager.LoadFromBundle("sfx", () => calls.Add("end"), () => calls.Add("failed"));
        Assert.Equal(["failed"], calls);
    }
}
