using Rampart.Engine.Objects;

namespace Rampart.Shell.ui;

/// <summary>
/// Base of every shell object that outlives scene changes. Each instance is listed so that scripts can end
/// them all at once with <see cref="DestroyAll"/>.
/// </summary>
public class DontDestroyObject : Behaviour
{
    /// <summary>Instances registered since the last <see cref="DestroyAll"/>, in creation order.</summary>
    public static List<DontDestroyObject> objects = [];

    /// <summary>Registers the instance; a subclass that has its own Awake calls this one first.</summary>
    protected override void Awake()
    {
        SceneObject.KeepAcrossScenes(sceneObject);
        objects.Add(this);
    }

    /// <summary>Destroys the object of every registered instance still alive, then empties the list.</summary>
    public static void DestroyAll()
    {
        foreach (var entry in objects.ToArray())
        {
            // An entry whose object went away on its own is simply skipped.
            if (!entry.isDestroyed) SceneObject.Destroy(entry.sceneObject);
        }
        objects.Clear();
    }
}
