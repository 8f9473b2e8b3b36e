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

        /// <summary>Completion handlers: <c>+=</c> appends to the chain, <c>=</c> replaces it.</summary>
        public Action<object?>? onDone;

        public bool keepWaiting => !isDone;

        /// <summary>Completes the request once and runs its handlers.</summary>
        internal void NotifyDone(object? result, bool succeeded)
        {
            success = succeeded;
            isDone = true;
            value = result;
            progress = 1;
            onDone?.Invoke(result);
        }

        /// <summary>A routine that ends on the first frame on which the request is done (checked at once).</summary>
        internal IEnumerator WaitUntilDone()
        {
            while (!isDone) yield return null;
        }
    }
}
