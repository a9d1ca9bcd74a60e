/*
 * Turns checked node definitions into live object trees in two passes joined by one list. Build
 * walks a NodeDef recursively, makes the objects and components, and queues one Pending entry per
 * field; FillFields then works through m_Pending in queue order, so the later of two entries for
 * the same field wins. Template nodes pass through BuildInstanceRoot, which opens a new Scope.
 * Each entry keeps the Scope of the file that wrote it, so its paths are looked up in that file's
 * tree. Both static entry points make their own builder and must call FillFields after the last
 * Build.
 */
namespace Marshwick.Engine;

/// <summary>
/// Builds game objects from parsed scene and template files. Objects and components are made
/// first, then every field is filled (references need the whole tree), all while the lifecycle
/// is deferred, so no Awake or OnEnable sees a half-filled object.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Limits instance builds nested on the call stack, not their total number: 32 levels are built
    /// and the 33rd is refused.
    /// </summary>
    private const int MaxTemplateDepth = 32;

    private readonly EngineContext m_Context;
    private readonly Scene m_Scene;
    private readonly List<Pending> m_Pending = new();
    /// <summary>
    /// Components already claimed by an entry during one OverrideComponents call; it holds nothing
    /// between calls.
    /// </summary>
    private readonly List<Component> m_Targeted = new();
    private int m_TemplateDepth;

    private readonly record struct Pending(Component Target, FieldDef Field, Scope Scope);

    /// <summary>The file whose paths a reference is written in: a scene's roots or one template instance.</summary>
    private sealed class Scope
    {
        private readonly ResourceManager m_Resources;
        private ReadContext? m_Read;

        public Scope(SourceFile file, ResourceManager resources) { File = file; m_Resources = resources; }

        public SourceFile File { get; }
        public List<GameObject>? Roots;
        public GameObject? Root;
        public string? RootName;

        public ReadContext Read => m_Read ??= new ReadContext(File, m_Resources, Resolve);

        /// <summary>
        /// In a scene the first part names a root: "A/B" is child B of the first root called A, and
        /// an empty path gives null. In a template an empty path or "." is the root. With RootName
        /// "Body", "Body/Arm" is first tried as root &gt; Body &gt; Arm, then as root &gt; Arm.
        /// RootName comes from the template, so this still works after the instance is renamed.
        /// </summary>
        public GameObject? Resolve(string path)
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (Roots != null)
            {
                if (parts.Length == 0) return null;
                foreach (var r in Roots)
                    if (r.Name == parts[0]) return Descend(r, parts, 1);
                return null;
            }
            if (Root == null) return null;
            if (parts.Length == 0 || (parts.Length == 1 && parts[0] == ".")) return Root;
            // Paths inside a template start below its root; a leading root name is allowed too.
            return Descend(Root, parts, 0) ?? (parts[0] == RootName ? Descend(Root, parts, 1) : null);
        }
    }

    private SceneBuilder(EngineContext context, Scene scene)
    {
        m_Context = context;
        m_Scene = scene;
    }

    /// <summary>Child of <paramref name="from"/> by a path of names, inactive objects included; first match wins.</summary>
    internal static GameObject? Descend(GameObject from, string[] parts, int start)
    {
        // When start is at the end of parts the loop does not run and the starting object itself
        // is returned, so an override target of "" means the instance root.
        var t = from.Transform;
        for (int i = start; i < parts.Length; i++)
        {
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.GameObject.Name == parts[i] && !c.GameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t.GameObject;
    }

    /// <summary>Builds every root of the file into <paramref name="scene"/>. The caller defers the lifecycle.</summary>
    public static void BuildScene(EngineContext ctx, SceneDefinition def, Scene scene)
    {
        var b = new SceneBuilder(ctx, scene);
        var scope = new Scope(def.File, ctx.Resources) { Roots = new List<GameObject>() };
        foreach (var root in def.Roots)
        {
            try
            {
                // An exception costs only this root; the others are still built.
                var go = b.Build(root, null, scope);
                if (go != null) scope.Roots.Add(go);
            }
            catch (Exception ex) { Log.Exception(ex, $"{def.AssetName}: {root.Path}"); }
        }
        // Runs after the loop so that a field in the first root can refer to an object in the last
        // one.
        b.FillFields();
    }

    public static GameObject? InstantiateTemplate(EngineContext ctx, ObjectTemplate template, Transform? parent)
    {
        if (parent != null && parent.GameObject.IsDestroyed)
        {
            Log.EngineError($"{template.AssetName}: cannot instantiate under destroyed '{parent.Name}'");
            return null;
        }
        var scene = parent?.GameObject.Scene ?? ctx.Scenes.ActiveScene;
        var b = new SceneBuilder(ctx, scene);
        GameObject? go = null;
        // The deferral spans building, filling and, on failure, the destruction in the catch
        // block; the finally block ends it on each of these ways out.
        ctx.Lifecycle.BeginDefer();
        try
        {
            go = b.BuildInstanceRoot(template, parent);
            b.FillFields();
            return go;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Instantiate {template.AssetName}");
            if (go != null) ctx.Lifecycle.DestroyNow(go);
            return null;
        }
        finally
        {
            ctx.Lifecycle.EndDefer();
        }
    }

    private GameObject? BuildInstanceRoot(ObjectTemplate template, Transform? parent)
    {
        // The count is taken back by hand here because the try/finally that normally does so has
        // not been entered yet.
        if (++m_TemplateDepth > MaxTemplateDepth)
        {
            m_TemplateDepth--;
            template.File.ErrorOnce("", null, "templates nest too deeply");
            return null;
        }
        try
        {
            // Each instance gets a scope of its own, so two instances of one template resolve the
            // same path to their own objects.
            var scope = new Scope(template.File, m_Context.Resources) { RootName = template.RootName };
            var go = Build(template.Root, parent, scope);
            scope.Root = go;
            return go;
        }
        finally { m_TemplateDepth--; }
    }

    private GameObject? Build(NodeDef d, Transform? parent, Scope scope)
    {
        GameObject go;
        if (d.Template != null)
        {
            // The template's own fields are queued in this call, before those of the instancing
            // node, which is what lets the node's values win in FillFields. If it gives null, the
            // node's overrides and children are dropped too.
            var inst = BuildInstanceRoot(d.Template, parent);
            if (inst == null) return null;
            go = inst;
            if (d.Name != null) go.Name = d.Name;
            ApplyObject(go, d);
            OverrideComponents(go, d, scope);
            foreach (var (target, od) in d.Overrides)
            {
                // Targets are looked up one after another in the changed tree: once an override
                // renames "Arm" to "Hand", a later target must say "Hand". The node's own children
                // are added after this loop, so no target can reach them.
                var x = Descend(go, target.Split('/', StringSplitOptions.RemoveEmptyEntries), 0);
                if (x == null)
                {
                    scope.File.ErrorOnce(od.Path, null, $"no object '{target}' in template '{d.Template.AssetName}'");
                    continue;
                }
                if (od.Name != null) x.Name = od.Name;
                ApplyObject(x, od);
                OverrideComponents(x, od, scope);
                // These children belong to the instancing file, so they carry its scope and not
                // the template's.
                foreach (var child in od.Children) Build(child, x.Transform, scope);
            }
        }
        else
        {
            go = new GameObject(d.EffectiveName, m_Context, parent, parent == null ? m_Scene : null);
            ApplyObject(go, d);
            foreach (var cd in d.Components)
            {
                var c = Create(cd, scope);
                if (c == null) continue;
                go.AddComponent(c);
                Queue(c, cd, scope);
            }
        }
        foreach (var child in d.Children) Build(child, go.Transform, scope);
        return go;
    }

    /// <summary>
    /// A null property leaves the present value alone: the default on a new object, the template's
    /// value on an instance. The name is not handled here; the callers set it.
    /// </summary>
    private static void ApplyObject(GameObject go, NodeDef d)
    {
        if (d.Tag != null) go.Tag = d.Tag;
        if (d.Layer is int layer) go.Layer = layer;
        var t = go.Transform;
        if (d.Position is { } p) t.LocalPosition = p;
        if (d.Rotation is { } r) t.LocalEulerAngles = r;
        if (d.Scale is { } s) t.LocalScale = s;
        if (d.Active is bool a) go.SetActive(a);
    }

    /// <summary>
    /// Components of an instance node change the instance's components of that type in order
    /// (the first entry the first match, and so on); an entry without a match adds a component.
    /// </summary>
    private void OverrideComponents(GameObject go, NodeDef d, Scope scope)
    {
        if (d.Components.Count == 0) return;
        m_Targeted.Clear();
        foreach (var cd in d.Components)
        {
            Component? target = null;
            // IsInstanceOfType also accepts derived types, so an entry for a base type can claim a
            // derived component. With two matches and three entries, the first two entries change
            // one each and the third adds a new component.
            foreach (var c in go.Components)
                if (!c.IsDestroyed && cd.Type.IsInstanceOfType(c) && !m_Targeted.Contains(c)) { target = c; break; }
            if (target == null)
            {
                target = Create(cd, scope);
                if (target == null) continue;
                go.AddComponent(target);
            }
            m_Targeted.Add(target);
            Queue(target, cd, scope);
        }
        m_Targeted.Clear();
    }

    private static Component? Create(ComponentDef cd, Scope scope)
    {
        // Non-public parameterless constructors are accepted. An exception thrown inside a
        // constructor arrives wrapped, so the inner message is the one reported.
        try { return (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!; }
        catch (Exception ex)
        {
            scope.File.ErrorOnce(cd.Path, cd.Type.Name, $"cannot create the component: {(ex.InnerException ?? ex).Message}");
            return null;
        }
    }

    private void Queue(Component c, ComponentDef cd, Scope scope)
    {
        foreach (var f in cd.Fields) m_Pending.Add(new Pending(c, f, scope));
    }

    private void FillFields()
    {
        // A setter that instances a template gets a separate builder with its own list, so
        // m_Pending does not change during this loop.
        foreach (var (target, f, scope) in m_Pending)
        {
            var label = target.GetType().Name;
            // The JSON is read anew for each build, now with a resolver that can see the finished
            // tree. A value that cannot be read leaves the field as it was.
            if (!ValueReader.Read(f.Value, f.Member.Type, f.Path, label, scope.Read, out var v)) continue;
            try { f.Member.Set(target, v); }
            catch (Exception ex)
            {
                scope.File.ErrorOnce(f.Path, label, $"cannot set {f.Member.Name}: {(ex.InnerException ?? ex).Message}");
            }
        }
        m_Pending.Clear();
    }
}
