using Rampart.Engine.Objects;
using Rampart.Shell.startup.texts;
using Rampart.UI.Scrolling;
using Rampart.UI.Text;

namespace Rampart.Shell.startup.screens;

/// <summary>The policy panel: the policy text split into pages at "&lt;p&gt;", with a page counter and page buttons.</summary>
public sealed class CNLoadingPolicy : Behaviour
{
    private const string PolicyTextId = "policy_intro4";
    private const string PageBreak = "<p>";

    public UIScrollView? scrollView;
    public UILabel? textLabel;
    public UILabel? indexLabel;
    public SceneObject? leftBtnObj;
    public SceneObject? rightBtnObj;
    public int currentIndex;
    public string[] strs = [];

    private bool _paged;

    protected override void OnEnable()
    {
        if (_paged) return;
        _paged = true;
        strs = LocalizeLabel.GetText(PolicyTextId).Split(PageBreak, StringSplitOptions.RemoveEmptyEntries);
        currentIndex = 0;
        ResetText();
    }

    public void Show() => sceneObject.SetActive(true);

    public void CloseClick() => sceneObject.SetActive(false);

    public void LeftClick()
    {
        currentIndex--;
        ResetText();
    }

    public void RightClick()
    {
        currentIndex++;
        ResetText();
    }

    public void ResetText()
    {
        // The page buttons hide at the ends; a script driving the index past them still sees a real page.
        currentIndex = strs.Length == 0 ? 0 : Math.Clamp(currentIndex, 0, strs.Length - 1);
        if (textLabel is not null) textLabel.text = strs.Length == 0 ? "" : strs[currentIndex];
        if (indexLabel is not null) indexLabel.text = $"{currentIndex + 1}/{strs.Length}";
        scrollView?.ResetPosition();
        leftBtnObj?.SetActive(currentIndex > 0);
        rightBtnObj?.SetActive(currentIndex < strs.Length - 1);
    }
}
