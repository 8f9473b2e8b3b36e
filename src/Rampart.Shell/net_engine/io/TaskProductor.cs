namespace NetEngine.io;

/// <summary>Something that has actions for the main thread; <see cref="MainThreadRunner"/> drains it every frame.</summary>
public interface TaskProductor
{
    /// <summary>The next action to run on the main thread, or null when there is none.</summary>
    Action? getTask();
}
