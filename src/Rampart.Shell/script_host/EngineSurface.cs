using Rampart.Engine.Objects;
using Rampart.Engine.Routines;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>The engine's scene structure, routines and the arrays and lists the shell's members hand to scripts.</summary>
internal static class EngineSurface
{
    // A setter whose value is a non-null reference names its parameter types: the binding refuses nil only where
    // it can read the parameter's declared nullability, which an inferred lambda parameter does not carry.
    public static void Register(LuaRegistry r)
    {
        r.Class<SceneObject>("SceneObject")
            .Property("name", o => o.name, (SceneObject o, string v) => o.name = v)
            .Property("layer", o => o.layer, (o, v) => o.layer = v)
            .Property("activeSelf", o => o.activeSelf)
            .Property("transform", o => o.transform)
            .Method("SetActive", (SceneObject o, bool active) => o.SetActive(active))
            .Method("GetComponent", (SceneObject o, string typeName) => o.GetComponent(typeName))
            .Static("Find", (string name) => SceneObject.Find(name));
        r.Class<Transform>("Transform")
            .Property("sceneObject", t => t.sceneObject)
            .Property("parent", t => t.parent)
            .Property("childCount", t => t.childCount)
            .Method("GetChild", (Transform t, int index) => t.GetChild(index));
        r.Class<Component>("Component")
            .Property("name", c => c.name, (Component c, string v) => c.name = v)
            .Property("sceneObject", c => c.sceneObject)
            .Property("transform", c => c.transform);
        r.Class<Behaviour>("Behaviour")
            .Property("enabled", b => b.enabled, (b, v) => b.enabled = v)
            .Property("isActiveAndEnabled", b => b.isActiveAndEnabled);
        r.Class<WaitForSeconds>("WaitForSeconds")
            .Ctor((float seconds) => new WaitForSeconds(seconds))
            .Property("seconds", w => w.seconds);
        r.HiddenClass<Routine>("Routine")
            .Property("isDone", t => t.isDone);

        Array<string>(r, "string[]");
        Array<Component>(r, "Component[]");
        Array<Transform>(r, "Transform[]");
        List<Component>(r, "List<Component>");
        List<Transform>(r, "List<Transform>");
    }

    // Indexed from 0, as in C#.
    private static void Array<T>(LuaRegistry r, string name) =>
        r.HiddenClass<T[]>(name)
            .Property("Length", a => a.Length)
            .Indexer((a, i) => a[i]);

    // The lists hold components and transforms: a nil from a script would break every later lookup by name.
    private static void List<T>(LuaRegistry r, string name) where T : class =>
        r.HiddenClass<List<T>>(name)
            .Property("Count", l => l.Count)
            .Indexer((l, i) => l[i], (List<T> l, int i, T v) => l[i] = v)
            .Method("Add", (List<T> l, T item) => l.Add(item))
            .Method("Clear", (List<T> l) => l.Clear());
}
