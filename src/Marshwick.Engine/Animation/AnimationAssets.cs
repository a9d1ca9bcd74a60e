/*
 * Turns the JSON text of animation clips and animator controllers into engine objects and keeps
 * one result per asset name. A load call answers from the cache or the failure set, joins a
 * request already under way, or starts a text load whose callback parses the text and passes the
 * outcome to a Finish method, which records it and answers the waiters. A controller is published
 * only after each external clip it names has loaded or failed. The parsing half is static: it
 * reports bad input by throwing, and the text callbacks turn the expected exception types into a
 * recorded failure.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Marshwick.Engine;

/// <summary>
/// Loads ".anim" clips and ".controller" files through the context's resources and keeps them,
/// so every animator that names the same asset shares one parsed copy. Loads complete on a
/// later frame; a second request for a loaded asset answers at once.
/// </summary>
public sealed class AnimationAssets
{
    private readonly EngineContext m_Context;
    /// <summary>
    /// Requesters receive the cached object itself, not a copy, so a change made to a controller or
    /// clip reaches everyone who loaded it. Keys are compared ordinally: names that differ only in
    /// case are separate assets.
    /// </summary>
    private readonly Dictionary<string, AnimatorController> m_Controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> m_Clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Callbacks waiting for a load in progress. An entry exists from the moment the load starts
    /// until the matching Finish method removes it, and its presence is what stops a second load of
    /// the same asset.
    /// </summary>
    private readonly Dictionary<string, List<Action<AnimatorController?>>> m_PendingControllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<AnimationClip?>>> m_PendingClips = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by clips and controllers. Nothing here removes a name, so a failed asset is answered
    /// with null from then on, without another load or another logged error.
    /// </summary>
    private readonly HashSet<string> m_Failed = new(StringComparer.Ordinal);

    private AnimationAssets(EngineContext context) { m_Context = context; }

    public static AnimationAssets Of(EngineContext ctx) => ctx.GetService(static c => new AnimationAssets(c));

    /// <summary>
    /// Without these options a comment or trailing comma would make Parse throw a JsonException,
    /// and the asset would count as failed.
    /// </summary>
    private static readonly JsonDocumentOptions s_Json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Only looks in the cache and starts no load; on false the out value is null despite its
    /// non-nullable type.
    /// </summary>
    public bool TryGetController(string asset, out AnimatorController controller) => m_Controllers.TryGetValue(asset, out controller!);
    public bool TryGetClip(string asset, out AnimationClip clip) => m_Clips.TryGetValue(asset, out clip!);

    /// <summary>Loads a controller and every clip it names; null reaches the callback on failure.</summary>
    public void LoadController(string asset, Action<AnimatorController?> done)
    {
        // A cached or failed asset calls done before this method returns, so callers must be ready
        // for the callback to run inside their own call.
        if (m_Controllers.TryGetValue(asset, out var c)) { done(c); return; }
        if (m_Failed.Contains(asset)) { done(null); return; }
        if (m_PendingControllers.TryGetValue(asset, out var waiting)) { waiting.Add(done); return; }
        // The waiting list has to exist before LoadText is called, since FinishController finds
        // the callbacks to answer there.
        m_PendingControllers[asset] = new List<Action<AnimatorController?>> { done };
        m_Context.Resources.LoadText(asset, OnControllerText, (a, err) => FinishController(a, null, err));
    }

    public void LoadClip(string asset, Action<AnimationClip?> done)
    {
        if (m_Clips.TryGetValue(asset, out var c)) { done(c); return; }
        if (m_Failed.Contains(asset)) { done(null); return; }
        if (m_PendingClips.TryGetValue(asset, out var waiting)) { waiting.Add(done); return; }
        m_PendingClips[asset] = new List<Action<AnimationClip?>> { done };
        m_Context.Resources.LoadText(asset, OnClipText, (a, err) => FinishClip(a, null, err));
    }

    private void OnClipText(string asset, string text)
    {
        AnimationClip? clip = null;
        string? error = null;
        // The file name without folder or extension names the clip when its JSON has no "name":
        // "Assets/Hero/walk.anim" gives "walk".
        try { clip = ParseClip(text, Path.GetFileNameWithoutExtension(asset)); }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            error = ex.Message;
        }
        FinishClip(asset, clip, error);
    }

    private void FinishClip(string asset, AnimationClip? clip, string? error)
    {
        // The outcome is stored before any callback runs, so a callback that asks for the same
        // clip again is answered from the cache or the failure set.
        if (clip != null) m_Clips[asset] = clip;
        else
        {
            m_Failed.Add(asset);
            Log.EngineError($"Animation clip '{asset}' could not be loaded: {error}");
        }
        // Taking the list out first means a callback cannot add to it while the loop below walks
        // it.
        if (!m_PendingClips.Remove(asset, out var waiting)) return;
        foreach (var w in waiting)
        {
            // Each callback is guarded separately, so one that throws does not keep the rest from
            // being answered. A controller waiting on this clip may be among them.
            try { w(clip); }
            catch (Exception ex) { Log.Exception(ex, $"Clip '{asset}' callback"); }
        }
    }

    private void OnControllerText(string asset, string text)
    {
        AnimatorController controller;
        List<(string clipAsset, Action<AnimationClip> assign)> external;
        try { (controller, external) = ParseController(text, asset); }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Broken controller text ends here, before any of its external clips is requested.
            FinishController(asset, null, ex.Message);
            return;
        }
        if (external.Count == 0) { FinishController(asset, controller, null); return; }

        // Counts distinct paths, not uses: walk, walk and run give 2. The full count must be known
        // before the loop, because LoadClip can answer a cached clip at once; a count built up
        // inside the loop could reach zero after the first clip.
        int remaining = external.Select(e => e.clipAsset).Distinct(StringComparer.Ordinal).Count();
        foreach (var group in external.GroupBy(e => e.clipAsset, StringComparer.Ordinal))
        {
            // Every state or blend child that uses this path is filled by the one answer.
            var assigns = group.Select(g => g.assign).ToArray();
            LoadClip(group.Key, clip =>
            {
                // A missing clip leaves its state empty; the rest of the controller still works.
                if (clip != null) foreach (var a in assigns) a(clip);
                // Counts down for a failed clip too; otherwise the controller would stay pending
                // and its waiters would get no answer.
                if (--remaining == 0) FinishController(asset, controller, null);
            });
        }
    }

    private void FinishController(string asset, AnimatorController? controller, string? error)
    {
        // Same order as in FinishClip: record the outcome, detach the list, then call the waiters.
        if (controller != null) m_Controllers[asset] = controller;
        else
        {
            m_Failed.Add(asset);
            Log.EngineError($"Animator controller '{asset}' could not be loaded: {error}");
        }
        if (!m_PendingControllers.Remove(asset, out var waiting)) return;
        foreach (var w in waiting)
        {
            try { w(controller); }
            catch (Exception ex) { Log.Exception(ex, $"Controller '{asset}' callback"); }
        }
    }

    // ---- file formats ----

    /// <summary>Parses the JSON of a ".anim" clip.</summary>
    public static AnimationClip ParseClip(string json, string fallbackName = "Clip")
    {
        // The document is disposed on return, so ReadClip copies names and numbers out and keeps
        // no JsonElement.
        using var doc = JsonDocument.Parse(json, s_Json);
        return ReadClip(doc.RootElement, fallbackName);
    }

    private static AnimationClip ReadClip(JsonElement e, string fallbackName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("A clip must be a JSON object.");
        string name = Str(e, "name") ?? fallbackName;
        bool loop = Bool(e, "loop", false);
        var curves = new List<ClipCurve>();
        // Starts at zero, so a clip without curves, or with only negative key times, gets a
        // derived length of 0 rather than a negative one.
        float lastKey = 0f;
        if (e.TryGetProperty("curves", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
            {
                string path = Str(c, "path") ?? "";
                // A missing "property" becomes an empty string and is refused as unknown, whereas
                // a missing "interpolation" below means linear.
                var prop = (Str(c, "property") ?? "").ToLowerInvariant() switch
                {
                    "position" or "localposition" => CurveProperty.Position,
                    "rotation" or "localrotation" or "euler" => CurveProperty.Rotation,
                    "scale" or "localscale" => CurveProperty.Scale,
                    var p => throw new FormatException($"Curve on '{path}' has unknown property '{p}'."),
                };
                var interp = (Str(c, "interpolation") ?? "linear").ToLowerInvariant() switch
                {
                    "linear" => CurveInterpolation.Linear,
                    "smooth" => CurveInterpolation.Smooth,
                    "step" or "constant" => CurveInterpolation.Step,
                    var p => throw new FormatException($"Curve on '{path}' has unknown interpolation '{p}'."),
                };
                var keys = new List<Keyframe>();
                if (c.TryGetProperty("keys", out var ks))
                    foreach (var k in ks.EnumerateArray()) keys.Add(ReadKey(k, path));
                // Checked before Max, which throws on an empty list with a message that would not
                // name the curve's path.
                if (keys.Count == 0) throw new FormatException($"Curve on '{path}' has no keys.");
                lastKey = MathF.Max(lastKey, keys.Max(k => k.Time));
                curves.Add(new ClipCurve(path, prop, interp, keys));
            }
        }
        // An explicit "length" wins, even if it is shorter than the keys. Otherwise the latest key
        // of all curves decides: curves ending at 0.5 and 1.2 give 1.2. The constructor needs this
        // value, which is why the curves are collected first and added afterwards.
        float length = e.TryGetProperty("length", out var le) ? le.GetSingle() : lastKey;
        var clip = new AnimationClip(name, length, loop);
        foreach (var c in curves) clip.AddCurve(c);
        if (e.TryGetProperty("events", out var evs))
        {
            foreach (var ev in evs.EnumerateArray())
            {
                string fn = Str(ev, "function") ?? throw new FormatException("An event has no function name.");
                // "int" is read as a float and then cast, so 2.9 becomes 2, and whole numbers
                // above 16777216 may lose their last digits.
                clip.AddEvent(Num(ev, "time", 0f), fn, Str(ev, "string"), Num(ev, "float", 0f), (int)Num(ev, "int", 0f));
            }
        }
        return clip;
    }

    private static Keyframe ReadKey(JsonElement k, string path)
    {
        // The short form [0.5, 0, 1, 0] is a key at time 0.5 with value (0, 1, 0). Its four
        // entries must be JSON numbers; only the object form below also takes a time written as a
        // string.
        if (k.ValueKind == JsonValueKind.Array)
        {
            if (k.GetArrayLength() != 4) throw new FormatException($"A key on '{path}' must be [time, x, y, z].");
            return new Keyframe(k[0].GetSingle(), new Vector3(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle()));
        }
        // "time" wins over "t"; with neither, the key sits at 0.
        float t = Num(k, "time", Num(k, "t", 0f));
        if (!k.TryGetProperty("value", out var v) && !k.TryGetProperty("v", out v))
            throw new FormatException($"A key on '{path}' has no value.");
        return new Keyframe(t, Vec(v));
    }

    /// <summary>Parses the JSON of a ".controller"; clips named by asset are returned to be loaded.</summary>
    public static (AnimatorController controller, List<(string clipAsset, Action<AnimationClip> assign)> external)
        ParseController(string json, string asset)
    {
        using var doc = JsonDocument.Parse(json, s_Json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("A controller must be a JSON object.");
        var controller = new AnimatorController(Path.GetFileNameWithoutExtension(asset));
        var external = new List<(string, Action<AnimationClip>)>();
        // Folder of the controller, without the trailing slash, used to resolve relative clip
        // names; empty when the asset name has no slash.
        string folder = asset.Contains('/') ? asset[..asset.LastIndexOf('/')] : "";

        // Parameters come before the layers because ReadCondition refuses a name the controller
        // does not know yet.
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray()) ReadParameter(p, controller);

        // Filled before any layer is read, since Resolve looks here first; an inline clip
        // therefore hides an asset of the same name. If a key occurs twice, the later clip
        // replaces the earlier.
        var inline = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var clips))
            foreach (var c in clips.EnumerateObject()) inline[c.Name] = ReadClip(c.Value, c.Name);

        // A clip of the file is assigned now; one named by asset is loaded by the caller.
        void Resolve(string? clipName, Action<AnimationClip> assign)
        {
            // No clip name is allowed: the state or blend child simply keeps a null clip.
            if (string.IsNullOrEmpty(clipName)) return;
            if (inline.TryGetValue(clipName, out var ic)) { assign(ic); return; }
            // In "Assets/Hero/hero.controller", "walk.anim" becomes "Assets/Hero/walk.anim", while
            // "Assets/Shared/run.anim" is used as written.
            string path = clipName.StartsWith("Assets/", StringComparison.Ordinal) || folder.Length == 0 ? clipName : folder + "/" + clipName;
            // The same path may be added several times; OnControllerText groups the entries so
            // that each path is requested once.
            external.Add((path, assign));
        }

        if (!root.TryGetProperty("layers", out var layers)) throw new FormatException("A controller needs \"layers\".");
        // Transitions are read once every state of the layer is known: they may point forward.
        var pendingTransitions = new List<(AnimatorControllerLayer layer, AnimatorState? from, JsonElement t)>();
        foreach (var le in layers.EnumerateArray()) ReadLayer(le, controller, Resolve, pendingTransitions);
        foreach (var (layer, from, t) in pendingTransitions) ReadTransition(t, layer, from, controller);
        return (controller, external);
    }

    private static void ReadParameter(JsonElement p, AnimatorController controller)
    {
        string name = Str(p, "name") ?? throw new FormatException("A parameter has no name.");
        var type = (Str(p, "type") ?? "float").ToLowerInvariant() switch
        {
            "float" => AnimatorParameterType.Float,
            "int" or "integer" => AnimatorParameterType.Int,
            "bool" => AnimatorParameterType.Bool,
            "trigger" => AnimatorParameterType.Trigger,
            var t => throw new FormatException($"Parameter '{name}' has unknown type '{t}'."),
        };
        float def = 0f;
        // Defaults are stored as floats whatever the parameter type, so true becomes 1 and false
        // 0. A number in quotes is refused here, unlike in Num.
        if (p.TryGetProperty("default", out var d))
            def = d.ValueKind switch { JsonValueKind.True => 1f, JsonValueKind.False => 0f, _ => d.GetSingle() };
        controller.AddParameter(name, type, def);
    }

    private static void ReadLayer(JsonElement le, AnimatorController controller, Action<string?, Action<AnimationClip>> resolve,
        List<(AnimatorControllerLayer layer, AnimatorState? from, JsonElement t)> pendingTransitions)
    {
        // The fallback name is built before the layer is added, so an unnamed first layer is
        // "Layer 0".
        var layer = controller.AddLayer(Str(le, "name") ?? $"Layer {controller.Layers.Count}");
        layer.DefaultWeight = Num(le, "weight", 1f);
        // Anything other than "additive" means override, including a misspelling; this keyword
        // does not throw as the others do.
        layer.Blending = (Str(le, "blending") ?? "override").ToLowerInvariant() == "additive"
            ? AnimatorLayerBlending.Additive : AnimatorLayerBlending.Override;
        if (le.TryGetProperty("states", out var states))
        {
            foreach (var se in states.EnumerateArray())
            {
                var state = ReadState(se, layer, resolve);
                // Clone detaches the element from the document's lifetime while it waits to be
                // read.
                if (se.TryGetProperty("transitions", out var ts))
                    foreach (var t in ts.EnumerateArray()) pendingTransitions.Add((layer, state, t.Clone()));
            }
        }
        string? def = Str(le, "defaultState");
        // Must follow the states loop, because FindState sees only states already added. Without
        // "defaultState" the layer keeps the first state, which AddState and AddBlendTreeState set
        // as default.
        if (def != null) layer.DefaultState = layer.FindState(def) ?? throw new FormatException($"Layer '{layer.Name}' has no default state '{def}'.");
        // A null source state is what marks an any-state transition for ReadTransition.
        if (le.TryGetProperty("anyState", out var any))
            foreach (var t in any.EnumerateArray()) pendingTransitions.Add((layer, null, t.Clone()));
    }

    private static AnimatorState ReadState(JsonElement se, AnimatorControllerLayer layer, Action<string?, Action<AnimationClip>> resolve)
    {
        string sname = Str(se, "name") ?? throw new FormatException($"A state of layer '{layer.Name}' has no name.");
        // FindState returns the first match, so a second state of the same name could not be
        // reached by a transition.
        if (layer.FindState(sname) != null) throw new FormatException($"Layer '{layer.Name}' has two states named '{sname}'.");
        AnimatorState state;
        if (se.TryGetProperty("blendTree", out var bt))
        {
            var children = new List<BlendChild>();
            var clipNames = new List<string?>();
            foreach (var ch in bt.GetProperty("children").EnumerateArray())
            {
                // Children start without a clip; the resolve calls below fill it in, at once for
                // inline clips or when the asset has loaded.
                children.Add(new BlendChild(null, Num(ch, "threshold", 0f), Num(ch, "timeScale", 1f)));
                clipNames.Add(Str(ch, "clip"));
            }
            // The blend tree sorts its own array by threshold, but this list keeps file order, so
            // children[i] still belongs to clipNames[i]. Both hold the same BlendChild objects,
            // and a clip set through the list shows up in the tree.
            state = layer.AddBlendTreeState(sname, Str(bt, "parameter") ?? throw new FormatException($"Blend tree of '{sname}' has no parameter."), children.ToArray());
            for (int i = 0; i < children.Count; i++)
            {
                // A local per iteration, because the callback may run long after the loop, when i
                // has moved past the last child.
                var child = children[i];
                resolve(clipNames[i], clip => child.Clip = clip);
            }
        }
        else
        {
            state = layer.AddState(sname);
            resolve(Str(se, "clip"), clip => state.Clip = clip);
        }
        state.Speed = Num(se, "speed", 1f);
        state.SpeedParameter = Str(se, "speedParameter");
        // Set only when present: null lets the state follow its clip's loop flag, while an
        // explicit false turns looping off.
        if (se.TryGetProperty("loop", out var lp)) state.Loop = lp.GetBoolean();
        return state;
    }

    private static void ReadTransition(JsonElement t, AnimatorControllerLayer layer, AnimatorState? from, AnimatorController controller)
    {
        string to = Str(t, "to") ?? throw new FormatException($"A transition in layer '{layer.Name}' has no destination.");
        var dest = layer.FindState(to) ?? throw new FormatException($"Layer '{layer.Name}' has no state '{to}'.");
        var tr = from == null ? layer.AddAnyStateTransition(dest) : from.AddTransition(dest);
        tr.Duration = MathF.Max(0f, Num(t, "duration", 0.1f));
        tr.Offset = Num(t, "offset", 0f);
        // The presence of "exitTime" switches the wait on, so even a value of 0 counts as having
        // an exit time.
        if (t.TryGetProperty("exitTime", out var et)) { tr.HasExitTime = true; tr.ExitTime = et.GetSingle(); }
        if (t.TryGetProperty("canTransitionToSelf", out var self)) tr.CanTransitionToSelf = self.GetBoolean();
        if (t.TryGetProperty("conditions", out var conds))
            foreach (var c in conds.EnumerateArray()) tr.Conditions.Add(ReadCondition(c, controller));
        // With neither, nothing would hold the transition back, so the controller is rejected.
        if (tr.Conditions.Count == 0 && !tr.HasExitTime)
            throw new FormatException($"The transition to '{to}' in layer '{layer.Name}' needs conditions or an exit time.");
    }

    private static AnimatorCondition ReadCondition(JsonElement c, AnimatorController controller)
    {
        string param = Str(c, "parameter") ?? throw new FormatException("A condition has no parameter.");
        // Catches a misspelled parameter while loading, with its name in the message.
        if (controller.ParameterIndex(param) < 0) throw new FormatException($"A condition names the unknown parameter '{param}'.");
        var mode = (Str(c, "mode") ?? "").ToLowerInvariant() switch
        {
            "greater" => AnimatorConditionMode.Greater,
            "less" => AnimatorConditionMode.Less,
            "equals" => AnimatorConditionMode.Equals,
            "notequals" => AnimatorConditionMode.NotEquals,
            "true" or "if" => AnimatorConditionMode.True,
            "false" or "ifnot" => AnimatorConditionMode.False,
            "trigger" => AnimatorConditionMode.Trigger,
            var m => throw new FormatException($"Condition on '{param}' has unknown mode '{m}'."),
        };
        return new AnimatorCondition(param, mode, Num(c, "threshold", 0f));
    }

    // ---- JSON helpers ----
    private static string? Str(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a missing property gives the fallback. A quoted number such as "0.25" is parsed the
    /// same under any system culture, and other kinds, an explicit null included, throw.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.GetSingle(),
            JsonValueKind.String => float.Parse(v.GetString()!, CultureInfo.InvariantCulture),
            _ => throw new FormatException($"\"{name}\" must be a number."),
        };
    }

    /// <summary>
    /// A value other than true or false makes GetBoolean throw InvalidOperationException, which the
    /// text callbacks treat as a failed load.
    /// </summary>
    private static bool Bool(JsonElement e, string name, bool fallback)
        => e.TryGetProperty(name, out var v) ? v.GetBoolean() : fallback;

    private static Vector3 Vec(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new FormatException("A vector must be [x, y, z].");
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }
}
