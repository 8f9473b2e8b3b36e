using Rampart.Engine.Routines;

namespace Rampart.Engine.Scenes;

/// <summary>A scene load over frames: progress from 0 to 1, done once the new scene's objects exist.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, int frames)
    {
        this.sceneName = sceneName;
        framesLeft = frames;
        totalFrames = frames;
    }

    public string sceneName { get; }

    /// <summary>Set when the scene failed to build; the load still ends (done) so that waiters move on.</summary>
    public string? error { get; internal set; }

    internal int framesLeft;
    internal readonly int totalFrames;
}
