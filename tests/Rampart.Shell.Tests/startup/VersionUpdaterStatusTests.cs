/*
 * Checks the text and number formatting behind the startup status line: file sizes, bar width and
 * the line itself. The first two are static functions tested with plain values, while the status
 * line needs an updater on an inactive object. Because the percentage depends on the current
 * culture, that is fixed for the test and restored in Dispose.
 */
using System.Globalization;
using Rampart.Engine.Objects;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

public sealed class VersionUpdaterStatusTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _engine.Dispose();
    }

    /// <summary>
    /// Sizes are cut, not rounded: 730 * 1024 + 5 bytes stay 730K and 1023 bytes are 0K. From one
    /// mebibyte up, the brief form drops the kibibytes and the detailed form keeps them, even as
    /// 0K.
    /// </summary>
    [Theory]
    [InlineData(5 * 1048576 + 251 * 1024, "5M", "5M251K")]
    [InlineData(1048576, "1M", "1M0K")]
    [InlineData(730 * 1024 + 5, "730K", "730K")]
    [InlineData(1023, "0K", "0K")]
    public void File_lengths_read_in_whole_mebibytes_and_kibibytes(int length, string brief, string detailed)
    {
        Assert.Equal(brief, VersionUpdater.fileLengthToString(length));
        Assert.Equal(detailed, VersionUpdater.fileLengthToStringDetail(length));
    }

    /// <summary>
    /// Progress is clamped to 0 through 1 and spread over 1281 pixels above the minimum of 1, so a
    /// half gives 1 + 640.5 = 641.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 1282)]
    [InlineData(1.2f, 1282)]
    [InlineData(-0.5f, 1)]
    [InlineData(0.5f, 642)] // 641.5 goes to the even neighbour
    public void The_bar_runs_from_1_to_1282_pixels(float progress, int width) => Assert.Equal(width, VersionUpdater.BarWidth(progress));

    [Fact]
    public void The_status_line_shows_the_detail_or_the_percentage_while_progress_shows()
    {
        // The decimal sign in 45.5% comes from the current culture, so another machine setting
        // could print a comma.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // Never activated: the driver's start-up work is not what these lines are about.
        var holder = new SceneObject("Driver");
        holder.SetActive(false);
        var updater = holder.AddComponent<VersionUpdater>();
        LocalizeLabel.SetText("status", "Downloading ");

        updater.SetUpdateInfo("status", true, 0.455f, "");
        Assert.Equal("Downloading 45.5%", updater.StatusText());
        updater.SetUpdateInfo("status", true, 0.5f, " 12M340K/56M");
        Assert.Equal("Downloading 12M340K/56M", updater.StatusText());
        // SetInfoString takes the detail and percentage off the line but leaves the progress value
        // alone, as the 0.5 below shows.
        updater.SetInfoString("status");
        Assert.Equal("Downloading ", updater.StatusText());
        Assert.Equal(0.5f, updater.progress);
        // An unknown key shows as \"text_\" plus the key instead of failing, and a null detail is
        // accepted.
        updater.SetUpdateInfo("missing", false, 0f, null);
        Assert.Equal("text_missing", updater.StatusText());
    }
}
