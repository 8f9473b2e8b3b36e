using System.Collections;
using Rampart.Shell.settings;

namespace Rampart.Shell.startup.updater;

public partial class VersionUpdater
{
    // While an action that opens a URL runs inside OpenThen: the URL it could not open, if any.
    private bool _collectingUrl;
    private string? _unopenedUrl;

    private void OnUrlNotOpened(string url)
    {
        if (_collectingUrl) _unopenedUrl = url;
        else StartRoutine(ShowUnopenedUrl(url, null));
    }

    /// <summary>
    /// Runs <paramref name="open"/>, which may open a URL, then <paramref name="then"/>. When the URL could not
    /// be opened, the message box shows it first (the player can type it elsewhere), and its OK runs
    /// <paramref name="then"/>: a restart would otherwise replace the box before anyone could read it.
    /// </summary>
    internal void OpenThen(Action open, Action then)
    {
        _collectingUrl = true;
        _unopenedUrl = null;
        try
        {
            open();
        }
        finally
        {
            _collectingUrl = false;
        }
        if (_unopenedUrl is { } url) StartRoutine(ShowUnopenedUrl(url, then));
        else then();
    }

    // On the next frame: the press that led here hides the box once its action returns.
    private IEnumerator ShowUnopenedUrl(string url, Action? then)
    {
        yield return null;
        dialog?.Show(Text("startup_url_not_opened") + "\n" + url, Text("base_confirm"), then, null);
    }

    private void WatchUnopenedUrls(bool on)
    {
        if (on) GameSettings.urlNotOpened += OnUrlNotOpened;
        else GameSettings.urlNotOpened -= OnUrlNotOpened;
    }
}
