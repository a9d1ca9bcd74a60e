/*
 * Turns a JSON settings file into layer, tag, collision and navigation settings of one engine
 * context, and returns a read-only record of the accepted layers, pairs and tags. Load resolves
 * and reads the file, then hands its text to FromText, which parses it and passes each top-level
 * key to its own reader. The readers act on the context as they go, so good entries stay in force
 * when a later one is refused. Navigation values go only to the navigation world's settings, not
 * into the returned object. Layers must be defined before the collision pairs that name them.
 */
using System.Text.Json;

namespace Marshwick.Engine;

/// <summary>
/// The project's named layers, the layer pairs whose solid colliders pass through each other, the
/// walking agents' build of the walkable grid and the known tags, read from the layout's project
/// settings file: <c>{ "layers": { "8": "Targetable Object", ... }, "ignoreCollisions": [ [ "Props", "Ghosts" ] ],
/// "navigation": { "maxClimb": 0.1 }, "tags": [ "Player", ... ] }</c>.
/// Layers 0..7 are the engine's own; the file may list them but not rename them.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// Indices below this are only compared with the engine's names; 8..31 are defined from the
    /// file.
    /// </summary>
    public const int FirstUserLayer = 8;

    /// <summary>
    /// Keeps the collections it is given without copying; FromText makes new ones for each call.
    /// </summary>
    private ProjectSettings(Dictionary<int, string> layers, List<(int, int)> ignored, List<string> tags)
    {
        Layers = layers;
        IgnoredCollisions = ignored;
        Tags = tags;
    }

    /// <summary>
    /// Holds accepted entries only, so a built-in layer the file does not list is absent here.
    /// </summary>
    public IReadOnlyDictionary<int, string> Layers { get; }
    /// <summary>Layer pairs that do not collide (<see cref="Physics.IgnoreLayerCollision"/>).</summary>
    public IReadOnlyList<(int A, int B)> IgnoredCollisions { get; }
    /// <summary>
    /// In file order; a tag listed twice appears twice.
    /// </summary>
    public IReadOnlyList<string> Tags { get; }

    /// <summary>
    /// Reads the file and defines its layers and tags. Bad entries are error lines and are skipped;
    /// a missing or malformed file is one error line and null.
    /// </summary>
    public static ProjectSettings? Load(EngineContext ctx, string? assetName = null)
    {
        assetName ??= ctx.Layout.ProjectSettingsAsset;
        string text;
        try
        {
            // A refused name is thrown as an IOException so that it ends in the same error line as
            // a failed read. Resolving does not check that the file exists; a missing one fails in
            // ReadAllText, whose exception is an IOException too.
            if (!ctx.Resources.TryResolve(assetName, out var path, out var error)) throw new IOException(error);
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.EngineError($"{assetName}: cannot read the project settings: {ex.Message}");
            return null;
        }
        return FromText(ctx, text, assetName);
    }

    /// <summary>Defines the layers and tags of settings text read elsewhere; <paramref name="source"/> names it in error lines.</summary>
    public static ProjectSettings? FromText(EngineContext ctx, string text, string source)
    {
        string assetName = source;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            Log.EngineError($"{assetName}: malformed JSON: {ex.Message}");
            return null;
        }
        // The elements are only valid until the document is disposed, so the readers copy out
        // strings and numbers and nothing returned refers to it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.EngineError($"{assetName}: the project settings must be a JSON object");
                return null;
            }
            var layers = new Dictionary<int, string>();
            var ignored = new List<(int, int)>();
            var tags = new List<string>();
            // Only remembered during the loop. If the key is repeated the last value counts,
            // whereas repeated layers, navigation or tags blocks are each read in turn.
            JsonElement? collisions = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Keys match by exact case: "Layers" is reported as unknown, and the loop goes on
                // with the next key.
                switch (p.Name)
                {
                    case "layers": ReadLayers(ctx, assetName, p.Value, layers); break;
                    case "ignoreCollisions": collisions = p.Value; break;
                    case "navigation": ReadNavigation(ctx, assetName, p.Value); break;
                    case "tags": ReadTags(ctx, assetName, p.Value, tags); break;
                    default: Log.EngineError($"{assetName}: {p.Name}: unknown key '{p.Name}'"); break;
                }
            }
            // After the layers, wherever the key stands: the pairs name them.
            if (collisions is { } c) ReadIgnoredCollisions(ctx, assetName, c, ignored);
            return new ProjectSettings(layers, ignored, tags);
        }
    }

    private static void ReadLayers(EngineContext ctx, string file, JsonElement v, Dictionary<int, string> into)
    {
        if (v.ValueKind != JsonValueKind.Object) { Log.EngineError($"{file}: layers: expected {{ \"index\": \"name\" }}"); return; }
        foreach (var p in v.EnumerateObject())
        {
            var where = $"{file}: layers.{p.Name}";
            // NumberStyles.None takes digits only, so "-1", "+8" and " 8" fail to parse and no
            // lower bound is needed; "32" parses but fails the range test.
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) || index > 31)
            {
                Log.EngineError($"{where}: a layer index is a number 0..31");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
            {
                Log.EngineError($"{where}: expected a layer name");
                continue;
            }
            var name = p.Value.GetString()!;
            if (index < FirstUserLayer)
            {
                // A built-in layer listed under its own name is recorded but not defined again;
                // the comparison is case-sensitive.
                var builtIn = Engine.Layers.LayerToName(ctx, index);
                if (builtIn != name) Log.EngineError($"{where}: layer {index} is the engine's '{builtIn}' and cannot be renamed '{name}'");
                else into[index] = name;
                continue;
            }
            // A negative result means the name is free. Finding the name at this same index is
            // accepted, so the same settings can be read again; with "Props" already at 8, an
            // entry "9": "Props" is refused.
            int other = Engine.Layers.NameToLayer(ctx, name);
            if (other >= 0 && other != index)
            {
                Log.EngineError($"{where}: the name '{name}' is already layer {other}");
                continue;
            }
            Engine.Layers.Define(ctx, index, name);
            into[index] = name;
        }
    }

    private static void ReadIgnoredCollisions(EngineContext ctx, string file, JsonElement v, List<(int, int)> into)
    {
        if (v.ValueKind != JsonValueKind.Array) { Log.EngineError($"{file}: ignoreCollisions: expected an array of [ \"layer\", \"layer\" ] pairs"); return; }
        var physics = PhysicsWorld.Of(ctx);
        int i = 0;
        foreach (var pair in v.EnumerateArray())
        {
            // The index advances here, before any continue, so error lines give the true array
            // position.
            var where = $"{file}: ignoreCollisions[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
            {
                Log.EngineError($"{where}: expected two layer names");
                continue;
            }
            // Names are looked up in the context, not in the file's own list, so built-in layers
            // and ones defined earlier can be paired too.
            int a = Engine.Layers.NameToLayer(ctx, pair[0].GetString()!), b = Engine.Layers.NameToLayer(ctx, pair[1].GetString()!);
            if (a < 0 || b < 0)
            {
                // When both names are unknown, only the first is reported.
                Log.EngineError($"{where}: unknown layer '{(a < 0 ? pair[0] : pair[1]).GetString()}'");
                continue;
            }
            physics.IgnoreLayerCollision(a, b, true);
            into.Add((a, b));
        }
    }

    /// <summary>Bake settings of the walkable grid, by their field names in camel case; others keep their defaults.</summary>
    private static void ReadNavigation(EngineContext ctx, string file, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) { Log.EngineError($"{file}: navigation: expected {{ \"setting\": number }}"); return; }
        var settings = NavigationWorld.Of(ctx).Settings;
        foreach (var p in v.EnumerateObject())
        {
            var where = $"{file}: navigation.{p.Name}";
            // The kind is tested first because TryGetSingle throws on anything but a number. The
            // finite test catches values too large for a float, such as 1e50, which can parse as
            // infinity.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float x) || !float.IsFinite(x) || x < 0f)
            {
                Log.EngineError($"{where}: expected a number of 0 or more");
                continue;
            }
            // Reached only with a valid number, so a misspelled setting holding a string is
            // reported for its value, not its name.
            switch (p.Name)
            {
                case "cellSize": settings.CellSize = x; break;
                case "agentRadius": settings.AgentRadius = x; break;
                case "agentHeight": settings.AgentHeight = x; break;
                case "maxClimb": settings.MaxClimb = x; break;
                case "maxSlope": settings.MaxSlope = x; break;
                default: Log.EngineError($"{where}: unknown setting '{p.Name}'"); break;
            }
        }
    }

    private static void ReadTags(EngineContext ctx, string file, JsonElement v, List<string> into)
    {
        if (v.ValueKind != JsonValueKind.Array) { Log.EngineError($"{file}: tags: expected an array of names"); return; }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The kind test must come first, since GetString throws on numbers, objects and
            // arrays.
            if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()))
            {
                Engine.Tags.Define(ctx, e.GetString()!);
                into.Add(e.GetString()!);
            }
            else Log.EngineError($"{file}: tags[{i}]: expected a tag name");
            // Counts good and bad entries alike: in [ "Player", 5, "Enemy" ] the error names
            // tags[1], and both strings are still defined.
            i++;
        }
    }
}
