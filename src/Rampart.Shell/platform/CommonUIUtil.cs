using Rampart.Engine.Objects;
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>
/// The platform's native two-button dialog. The host answers to the kept object "CommonMessageReceiver"; the
/// callbacks of the latest dialog run and stay stored.
/// </summary>
public sealed class CommonUIUtil : Behaviour
{
    public const string ClassName = "com.quillmarsh.duskrampart.ui.CommonUI";
    public const string ReceiverName = "CommonMessageReceiver";

    private static HostClass? _mainClazz;

    public static SceneObject? updateObj { get; private set; }
    public static Action? commonDialogOKAction { get; private set; }
    public static Action? commonDialogCancelAction { get; private set; }

    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(ClassName);

    public static void ShowCommonDialog(string title, string content, string okText, string cancelText, Action? okAction, Action? cancelAction)
    {
        if (updateObj is not { isAlive: true })
        {
            updateObj = new SceneObject(ReceiverName);
            updateObj.AddComponent<CommonUIUtil>();
            SceneObject.KeepAcrossScenes(updateObj);
        }
        commonDialogOKAction = okAction;
        commonDialogCancelAction = cancelAction;
        // Read here, on the main thread: the UI thread touches no shell state.
        var (clazz, activity) = (mainClazz, AndroidSystem.mainActivity);
        AndroidSystem.RunOnUiThread(() => clazz.CallStatic("ShowDialog", activity, title, content, okText, cancelText));
    }

    public void CommonDialogOKClick() => commonDialogOKAction?.Invoke();

    public void CommonDialogCancelClick() => commonDialogCancelAction?.Invoke();

    internal static void Reset()
    {
        updateObj = null;
        commonDialogOKAction = null;
        commonDialogCancelAction = null;
    }
}
