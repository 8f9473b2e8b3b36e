using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.startup.texts;
using Rampart.Shell.ui;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Tweens;

namespace Rampart.Shell.startup.routes;

/// <summary>
/// The route chooser of the startup screen: one row per relay route with its name, a selection marker and a
/// quality sprite that follows the route's measured delay, and an OK button that hands the chosen route back.
/// </summary>
public sealed class LoginNATDialog : Behaviour
{
    /// <summary>Where the player's chosen route is remembered.</summary>
    public const string ChosenRouteKey = "NATSpecRoute";

    /// <summary>Quality sprites are this prefix followed by 1 (poor or failed), 2 or 3 (good).</summary>
    public const string QualitySpritePrefix = "spr_net_";

    private const float GoodDelay = 0.55f;
    private const float FairDelay = 0.8f;

    public TweenAlpha? alphaTweener;
    public SceneObject? btnOKObj;
    public SceneObject[] routeObjs = [];

    private Action<int>? _okCallback;
    public bool isInited;
    public int selectedIndex;
    public SceneObject?[] onObjs = [];
    public UISprite?[] stateSprites = [];

    /// <summary>
    /// Shows the chooser faded in from the start, starts a new timing run whose results it shows, and at once
    /// shows every route's stored delay. <paramref name="okCallback"/> gets the chosen index on OK.
    /// </summary>
    public void Show(Action<int>? okCallback)
    {
        if (!isInited) Init();
        sceneObject.SetActive(true);
        if (alphaTweener is not null)
        {
            alphaTweener.ResetToBeginning();
            alphaTweener.PlayForward();
        }
        _okCallback = okCallback;
        NATUtil.RefreshSpec(RefreshDelay);
        for (var i = 0; i < routeObjs.Length; i++) RefreshDelay(i, NATUtil.GetDelaySpec(i));
    }

    /// <summary>The startup screen's route button: shows the chooser and remembers the route chosen with OK.</summary>
    public void ShowAndRememberChoice() => Show(index => Preferences.SetInt(ChosenRouteKey, index));

    /// <summary>Shows route <paramref name="index"/>'s delay (seconds) as its quality sprite.</summary>
    public void RefreshDelay(int index, float delay)
    {
        if (index < 0 || index >= stateSprites.Length || stateSprites[index] is not { } sprite) return;
        sprite.spriteName = QualitySpritePrefix + QualityOf(delay);
    }

    /// <summary>3 for a delay up to 0.55 s, 2 up to 0.8 s, 1 above (a failed route's 100 included).</summary>
    public static int QualityOf(float delay) => delay <= GoodDelay ? 3 : delay <= FairDelay ? 2 : 1;

    /// <summary>Highlights route <paramref name="index"/> alone.</summary>
    public void Select(int index)
    {
        selectedIndex = index;
        for (var i = 0; i < onObjs.Length; i++) onObjs[i]?.SetActive(i == index);
    }

    private void Init()
    {
        btnOKObj?.GetComponent<UISimpleButton>()?.SetOnClick(OnOK);
        onObjs = new SceneObject?[routeObjs.Length];
        stateSprites = new UISprite?[routeObjs.Length];
        for (var i = 0; i < routeObjs.Length; i++)
        {
            var row = routeObjs[i];
            if (row.GetComponent<IntButton>() is { } button)
            {
                button.number = i;
                button.SetOnClick(Select);
            }
            // Scripts may have written a shorter list of names: a row without one keeps its text.
            if (i < NATUtil.specUrlName.Length && row.transform.Find("Name")?.sceneObject.GetComponent<UILabel>() is { } label)
                label.text = LocalizeLabel.GetText(NATUtil.specUrlName[i]);
            onObjs[i] = row.transform.Find("On")?.sceneObject;
            stateSprites[i] = row.transform.Find("Bg")?.sceneObject.GetComponent<UISprite>();
        }
        isInited = true;
        Select(Preferences.GetInt(ChosenRouteKey, 0));
    }

    private void OnOK()
    {
        _okCallback?.Invoke(selectedIndex);
        sceneObject.SetActive(false);
    }

    // A closed chooser neither shows nor stores the results still on their way.
    protected override void OnDisable() => NATUtil.refreshCallback = null;
}
