/*
 * Checks what Lua scripts can reach on VersionUpdater: its methods, its fields and its static
 * members. The constructor puts the component on an inactive object, gives it a label and a scene
 * object to hold, and passes it to Lua as the global "updater". The tests then run chunks with
 * Eval and compare the component's state in C#, so the same object is seen from both sides. The
 * static bundleMode outlives a test and is reset in Dispose.
 */
using Rampart.Engine.Objects;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Testing;
using Rampart.UI.Text;

namespace Rampart.Shell.Tests.script_host;

public sealed class StartupSurfaceTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly VersionUpdater _updater;
    private readonly UILabel _status;
    private readonly LuaServer _lua;

    public StartupSurfaceTests()
    {
        _lua = ScriptState.SetUp(_engine);
        // Never activated: the driver's start-up work (texts, music, the server check) is not what these are about.
        var screen = new SceneObject("Screen");
        // Switched off before the component is added: in the other order the component would join
        // an active object.
        screen.SetActive(false);
        _updater = screen.AddComponent<VersionUpdater>();
        _status = new SceneObject("Status").AddComponent<UILabel>();
        _updater.infoLabel = _status;
        _updater.testChosenObj = new SceneObject("TestServers");
        _lua.SetGlobal("updater", _updater);
    }

    public void Dispose()
    {
        // A static that one test sets to true; left so, it would carry over into whatever runs
        // next in the process.
        VersionUpdater.bundleMode = false;
        _engine.Dispose();
    }

    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    [Fact]
    public void Scripts_see_every_member_of_the_driver_with_its_kind()
    {
        // A method is checked by its type and not called. A field is assigned to itself, which
        // exercises reading and writing and leaves the value as it was. The first name that fails
        // raises a Lua error, so true comes back only when the whole list has passed.
        Assert.Equal(true, Eval("""
            for _, name in ipairs({"SetFinished", "SetUpdateInfo", "SetInfoString", "ClickDev", "ClickAlpha", "ClickDis",
                                   "ClickClearCache", "FeedbackClick", "NATClick"}) do
              assert(type(updater[name]) == "function", name)
            end
            for _, name in ipairs({"useBundles", "progressWidget", "infoLabel", "versionLabel", "dialog", "feedbackBtnObj",
                                   "testChosenObj", "isLoginDis", "natDialog"}) do
              updater[name] = updater[name]
            end
            VersionUpdater.bundleMode = VersionUpdater.bundleMode
            VersionUpdater.versionInfo = VersionUpdater.versionInfo
            return true
            """));
        // The label came back from Lua as the same object, not as a copy or wrapper.
        Assert.Same(_status, _updater.infoLabel);
    }

    [Fact]
    public void Scripts_set_the_status_line_and_the_flags()
    {
        LocalizeLabel.SetText("status_ready", "Ready ");
        Eval("""
            updater:SetUpdateInfo("status_ready", true, 0.5, " 1M/2M")
            updater.useBundles = true
            updater.isLoginDis = false
            VersionUpdater.bundleMode = true
            """);
        // "Ready " ends in a space and " 1M/2M" begins with one, yet the status line shows a
        // single space between them.
        Assert.Equal("Ready 1M/2M", _updater.StatusText());
        Assert.True(_updater.useBundles);
        Assert.False(_updater.isLoginDis);
        Assert.True(VersionUpdater.bundleMode);

        Eval("updater:SetUpdateInfo('status_ready', true, 1)");
        // Left out, the fourth argument clears the detail of the earlier call instead of keeping
        // it.
        Assert.Null(_updater.detail);
        Eval("updater:SetInfoString('status_ready')");
        // SetInfoString hides the progress but leaves its value at the 1 set by the call before.
        Assert.False(_updater.showProgress);
        Assert.Equal(1f, _updater.progress);
    }

    [Fact]
    public void Fields_of_types_without_their_own_class_pass_by_reference()
    {
        // A label has no class of its own for scripts yet: it travels as the nearest registered base, unchanged.
        Assert.Equal(true, Eval("updater.versionLabel = updater.infoLabel return rawequal(updater.versionLabel, updater.infoLabel)"));
        // Assigned in Lua, read in C#: the field holds the very label that infoLabel holds.
        Assert.Same(_status, _updater.versionLabel);
        Assert.Equal("Status", Eval("return updater.infoLabel.name"));
        Assert.Equal("TestServers", Eval("updater.testChosenObj:SetActive(false) return updater.testChosenObj.name"));
        // The call made in Lua acts on the object that the C# field refers to.
        Assert.False(_updater.testChosenObj!.activeSelf);
        Eval("updater.dialog = nil");
        Assert.Null(_updater.dialog);
    }
}
