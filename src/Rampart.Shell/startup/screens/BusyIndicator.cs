using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.Shell.startup.updater;
using Rampart.UI.Sprites;
using Rampart.UI.Text;

namespace Rampart.Shell.startup.screens;

/// <summary>
/// Three dots that pulse in turn just left of the status line while the flow works without a progress bar
/// to show (waiting for the account server, fetching a manifest, starting the game), so a slow reply never
/// looks like a hang. Hidden while the bar shows, while the status is empty (the consent screen) and while
/// the message box waits for the player.
/// </summary>
public sealed class BusyIndicator : Behaviour
{
    private const float Period = 1.2f;
    private const float Gap = 10f;

    public VersionUpdater? updater;
    public UILabel? status;
    public SceneObject? dialog;
    public UISprite[] dots = [];

    /// <summary>Whether the dots show on this frame.</summary>
    public bool isShowing { get; private set; }

    protected override void LateUpdate()
    {
        isShowing = updater is { showProgress: false, infoString.Length: > 0 } && dialog is not { activeSelf: true };
        var phase = Time.unscaledTime / Period;
        for (var i = 0; i < dots.Length; i++)
        {
            // Each dot brightens in its third of the period, so the light runs towards the text.
            var t = (phase - i / (float)dots.Length) % 1f;
            if (t < 0) t += 1f;
            var pulse = MathF.Max(0f, 1f - MathF.Abs(t - 0.5f) * 3f);
            dots[i].alpha = isShowing ? 0.3f + 0.7f * pulse : 0f;
        }
        if (status is not null)
        {
            var x = status.transform.localPosition.X - status.printedSize.X / 2 - Gap;
            transform.localPosition = new System.Numerics.Vector3(x, status.transform.localPosition.Y, 0);
        }
    }
}
