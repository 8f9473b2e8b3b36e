/*
 * Checks what EventDelegate.Execute does when handlers change or re-enter the very list being run.
 * Handlers append to calls, so the expected arrays show both which entries ran and in what order.
 */
using Rampart.UI.Input;

namespace Rampart.UI.Tests.Input;

public sealed class EventDelegateTests
{
    [Fact]
    public void Entries_taken_out_while_the_list_runs_do_not_run_and_one_shots_run_once()
    {
        var calls = new List<string>();
        var list = new List<EventDelegate>();
        // Kept in a variable because Remove has to be given the same delegate that Add received.
        Action b = () => calls.Add("b");
        EventDelegate.Add(list, () =>
        {
            calls.Add("a");
            EventDelegate.Remove(list, b);
        });
        EventDelegate.Add(list, b);
        EventDelegate.Execute(list);
        Assert.Equal(["a"], calls);

        // A handler that replaces the list: the entries it replaced are done.
        calls.Clear();
        list.Clear();
        // The handler set here must wait for the next Execute: the first run yields only "first",
        // the second adds "new".
        EventDelegate.Add(list, () => { calls.Add("first"); EventDelegate.Set(list, () => calls.Add("new")); });
        EventDelegate.Add(list, () => calls.Add("replaced"));
        EventDelegate.Execute(list);
        Assert.Equal(["first"], calls);
        EventDelegate.Execute(list);
        Assert.Equal(["first", "new"], calls);

        // A handler that runs the list again: the one-shot entry after it still runs only once.
        calls.Clear();
        list.Clear();
        var nested = false;
        EventDelegate.Add(list, () =>
        {
            calls.Add("outer");
            if (nested) return;
            nested = true;
            // The inner run calls "outer" again, which returns early, and then uses up the
            // one-shot; when the outer run resumes, it must skip that entry.
            EventDelegate.Execute(list);
        });
        EventDelegate.Add(list, () => calls.Add("once"), oneShot: true);
        EventDelegate.Execute(list);
        Assert.Equal(["outer", "outer", "once"], calls);
    }
}
