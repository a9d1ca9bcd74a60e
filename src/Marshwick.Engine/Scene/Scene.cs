/*
 * Groups the objects of one engine context into scenes and answers lookups over them by name,
 * path, tag or component type. SceneManager creates scenes, keeps them in creation order and
 * tracks the active one; a Scene holds an ordered list of roots, and whatever lies below them is
 * reached through Transform. Lookups start from AllScenes, which yields the persistent scene
 * first, and then go down depth-first, so scene, root and child order decide which match wins.
 * Unloading destroys the roots through the context's Lifecycle before the scene leaves the list.
 */
namespace Marshwick.Engine;

/// <summary>A loaded set of root objects. Unloading destroys them all.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = new();

    internal Scene(string name, string path, int handle)
    {
        Name = name;
        Path = path;
        Handle = handle;
    }

    public string Name { get; }
    /// <summary>Asset name the scene came from, or empty for scenes made in code.</summary>
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public ListView<GameObject> Roots => m_Roots;
    public int RootCount => m_Roots.Count;

    /// <summary>
    /// A root added twice keeps a single entry, so RootCount and the root indexes stay true.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!m_Roots.Contains(go)) m_Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);
    internal int RootIndex(GameObject go) => m_Roots.IndexOf(go);

    /// <summary>
    /// The object comes out before the clamp, so the upper bound is the count without it: with
    /// three roots, index 5 becomes 2, which is the last place.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        m_Roots.Remove(go);
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>The scenes loaded in one context: one active scene and a persistent one for services.</summary>
public sealed class SceneManager
{
    private readonly EngineContext m_Context;
    private readonly List<Scene> m_Scenes = new();
    private int m_NextHandle = 1;

    internal SceneManager(EngineContext context)
    {
        m_Context = context;
        // The persistent scene takes handle 1 but stays out of m_Scenes, so GetSceneByName does
        // not find it. "Untitled" then takes handle 2, which gives the context an active scene
        // from the start.
        Persistent = new Scene("DontDestroyOnLoad", "", m_NextHandle++);
        ActiveScene = CreateScene("Untitled");
    }

    /// <summary>Objects here survive scene unloads (framework roots).</summary>
    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public ListView<Scene> Scenes => m_Scenes;
    /// <summary>Bumped whenever a scene is added or unloaded.</summary>
    public int Version { get; private set; }

    public Scene CreateScene(string name, string path = "")
    {
        var s = new Scene(name, path, m_NextHandle++);
        m_Scenes.Add(s);
        Version++;
        return s;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>
    /// Matches the name or the asset path; among duplicates the scene created first wins.
    /// </summary>
    public Scene? GetSceneByName(string name) => m_Scenes.FirstOrDefault(s => s.Name == name || s.Path == name);

    /// <summary>Destroys every object of the scene at once and forgets it.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) return;
        // Loops over a copy, because destroying a root may change the list being read.
        foreach (var root in scene.Roots.ToArray()) m_Context.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        m_Scenes.Remove(scene);
        Version++;
        // The last remaining scene takes over. With none left a new one is created, so ActiveScene
        // does not stay on an unloaded scene; that creation bumps Version a second time.
        if (ActiveScene == scene)
            ActiveScene = m_Scenes.Count > 0 ? m_Scenes[^1] : CreateScene("Untitled");
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        // Moves the whole hierarchy: given a child, its ancestors and siblings go to the
        // persistent scene too.
        var root = go.Transform.Root.GameObject;
        if (root.Scene != Persistent) root.MoveToSceneRoot(Persistent);
    }

    private IEnumerable<Scene> AllScenes()
    {
        yield return Persistent;
        foreach (var s in m_Scenes) yield return s;
    }

    /// <summary>
    /// A slash makes the argument a path from a root: "A/B/C" picks root "A" and then looks for
    /// "B/C" below it, while "/A" means the root alone. Without a slash, objects at any depth can
    /// match.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var s in AllScenes())
                foreach (var r in s.Roots)
                {
                    if (r.Name != rootName || !r.ActiveSelf) continue;
                    var t = slash < 0 ? r.Transform : r.Transform.Find(path[(slash + 1)..]);
                    // An inactive match does not end the search; a later root of the same name may
                    // still give an active one.
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
            {
                var hit = FindByName(r, nameOrPath);
                if (hit != null) return hit;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // Returning here skips the whole subtree, so a hit further down is known to have active
        // ancestors.
        if (!go.ActiveSelf) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var r = FindByName(c.GameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Any object, active or not, by name; for tools and scripted input.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
            {
                // FindDeep tests descendants but not its own transform, so the root's name is
                // compared first.
                var t = r.Name == name ? r.Transform : r.Transform.FindDeep(name);
                if (t != null) return t.GameObject;
            }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in Walk(false))
            if (go.CompareTag(tag)) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) => Walk(false).Where(g => g.CompareTag(tag)).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in Walk(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in Walk(includeInactive))
        {
            // Marks where this object's components begin in the shared list. The filter runs
            // backwards to that mark, so RemoveAt does not shift entries still to be checked;
            // matches that are not a Component have no Enabled flag and stay.
            int before = list.Count;
            go.GetComponents(list);
            if (!includeInactive)
                for (int i = list.Count - 1; i >= before; i--)
                    if (list[i] is Component comp && !comp.Enabled) list.RemoveAt(i);
        }
        return list.ToArray();
    }

    /// <summary>All objects of the loaded scenes in hierarchy order.</summary>
    public IEnumerable<GameObject> Walk(bool includeInactive)
    {
        // Runs lazily, so a caller that stops early skips the rest. Roots are copied per scene,
        // but the scene list and the children are read live.
        foreach (var s in AllScenes())
            foreach (var r in s.Roots.ToArray())
                foreach (var go in WalkFrom(r, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> WalkFrom(GameObject go, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveSelf) yield break;
        yield return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            foreach (var x in WalkFrom(go.Transform.GetChild(i).GameObject, includeInactive))
                yield return x;
    }
}
