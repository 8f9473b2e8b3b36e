using System.Collections;
using Rampart.Engine.Routines;

namespace Rampart.Shell.assets;

public sealed partial class AssetBundleGroup
{
    /// <summary>
    /// The completion object of every bundle operation: progress while it runs, then done with a success flag
    /// and a value. Routines wait on it while <see cref="keepWaiting"/>.
    /// </summary>
    public sealed class Request : IWaitable
    {
        /// <summary>0 at creation, 1 once done.</summary>
        public float progress { get; internal set; }

        public bool isDone { get; private set; }

        public bool success { get; private set; }

        /// <summary>The result: the loaded bundle for a bundle load, none for group operations.</summary>
        public object? value { get; private set; }

        public string userValue { get; } = "";

        private Action<object?>? _onDone;

        /// <summary>
        /// Completion handlers: <c>+=</c> appends to the chain, <c>=</c> replaces it. A handler attached to a request
        /// that is already done runs at once with its value, so a caller never misses a completion that happened
        /// before it could attach (a load that fails inside the call that starts it).
        /// </summary>
        public Action<object?>? onDone
        {
            get => _onDone;
            set
            {
                var before = _onDone;
                _onDone = value;
                if (isDone) NewlyAttached(before, value)?.Invoke(this.value);
            }
        }

        public bool keepWaiting => !isDone;

        /// <summary>Completes the request once and runs its handlers.</summary>
        internal void NotifyDone(object? result, bool succeeded)
        {
            success = succeeded;
            isDone = true;
            value = result;
            progress = 1;
            _onDone?.Invoke(result);
        }

        // The handlers of a new chain that were not in the old one: the appended tail after +=, nothing after -=,
        // the whole chain after an assignment.
        private static Action<object?>? NewlyAttached(Action<object?>? before, Action<object?>? after)
        {
            if (after is null) return null;
            var old = before?.GetInvocationList() ?? [];
            var now = after.GetInvocationList();
            if (now.Length > old.Length && old.SequenceEqual(now.Take(old.Length)))
                return (Action<object?>?)Delegate.Combine(now[old.Length..]);
            return IsSubsequence(now, old) ? null : after;
        }

        private static bool IsSubsequence(Delegate[] part, Delegate[] whole)
        {
            var next = 0;
            foreach (var handler in whole)
                if (next < part.Length && part[next].Equals(handler)) next++;
            return next == part.Length;
        }

        /// <summary>A routine that ends on the first frame on which the request is done (checked at once).</summary>
        internal IEnumerator WaitUntilDone()
        {
            while (!isDone) yield return null;
        }
    }
}
