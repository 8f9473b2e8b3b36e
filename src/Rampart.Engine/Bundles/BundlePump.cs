using Rampart.Engine.Objects;

namespace Rampart.Engine.Bundles;

/// <summary>
/// The hand-over of the bundle cache's finished work to the main thread: at the start of each frame's update
/// pass, so that routines see a download that ended between frames in that same frame.
/// </summary>
internal sealed class BundlePump : Behaviour
{
    internal BundleCache? cache;

    protected override void Update() => cache?.PublishPending();
}
