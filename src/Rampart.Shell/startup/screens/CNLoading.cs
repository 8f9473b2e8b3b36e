using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.settings;
using Rampart.Shell.startup.texts;
using Rampart.UI.Input;
using Rampart.UI.Text;

namespace Rampart.Shell.startup.screens;

/// <summary>
/// The consent gate of the first start: nothing proceeds until the user accepts the terms (accept, decline and
/// then accept, or enter with the box ticked). The acceptance is stored, so later starts pass at once.
/// </summary>
public sealed class CNLoading : Behaviour
{
    public const string AgreePolicyKey = "AgreePolicy";

    public UILabel? label1;
    public UILabel? label2;
    public UILabel? label3;
    public UILabel? lab_context;
    public SceneObject? obj_offset;
    public UIButton? btn_ok;
    public UIButton? btn_no;
    public SceneObject? enterBtnObj;
    public SceneObject? checkBtnObj;
    public SceneObject? checkIconObj;
    public VersionUpdaterDialog? updateDialog;
    public CNLoadingPolicy? policyDialog;
    public bool agree = true;
    public Action? enterAction;

    private static bool agreed => Preferences.GetInt(AgreePolicyKey, 0) > 0;

    protected override void Awake() => uiState(agreed);

    protected override void Start()
    {
        if (lab_context is not null) lab_context.text = LocalizeLabel.GetText("fbi_warning_01").Replace("\\n", "\r\n", StringComparison.Ordinal);
    }

    /// <summary>Runs <paramref name="action"/> now when consent is stored, else once the user consents.</summary>
    public void RequestEnter(Action action)
    {
        if (label2 is not null) label2.text = LocalizeLabel.GetText("base_enter_notice");
        enterAction = action;
        if (agreed) Proceed();
    }

    /// <summary>Runs the pending action once: the card stays up after Enter, and its Accept must not start a second flow.</summary>
    private void Proceed()
    {
        var action = enterAction;
        enterAction = null;
        action?.Invoke();
    }

    public void okClick()
    {
        Preferences.SetInt(AgreePolicyKey, 1);
        obj_offset?.SetActive(false);
        Proceed();
        uiState(true);
    }

    public void noClick() => updateDialog?.Show2(LocalizeLabel.GetText("fbi_warning_02"), LocalizeLabel.GetText("fbi_warning_icon1"),
        LocalizeLabel.GetText("fbi_warning_icon3"), okClick, GameSettings.QuitGame);

    public void EnterClick()
    {
        if (agree)
        {
            Preferences.SetInt(AgreePolicyKey, 1);
            label2?.sceneObject.SetActive(false);
            enterBtnObj?.SetActive(false);
            checkBtnObj?.SetActive(false);
            Proceed();
            return;
        }
        updateDialog?.Show(LocalizeLabel.GetText("base_enter_reminder"), LocalizeLabel.GetText("base_confirm"), CheckClick, null);
    }

    public void CheckClick()
    {
        agree = !agree;
        checkIconObj?.SetActive(agree);
    }

    public void PolicyClick() => policyDialog?.Show();

    public void uiState(bool isAgreed)
    {
        label2?.sceneObject.SetActive(!isAgreed);
        enterBtnObj?.SetActive(!isAgreed);
        checkBtnObj?.SetActive(!isAgreed);
        obj_offset?.SetActive(!isAgreed);
        checkIconObj?.SetActive(isAgreed);
    }
}
