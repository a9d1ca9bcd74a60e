/*
 * Converts JSON values of scene files to .NET objects, with the same code serving a check and a
 * build. ReadContext decides which: without a resolver, ValueReader logs mistakes through
 * SourceFile and leaves assets and references null; with one, it loads assets, looks up objects
 * and logs just those it cannot get. The public Read starts a recursion: a private overload picks
 * a reader by target type, and the readers for arrays, lists, dictionaries and plain objects call
 * back into it with a longer path and one more level of depth. Check before building, because a
 * build skips malformed values without a log line.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Marshwick.Engine;

/// <summary>
/// The file being read, for error lines: "{asset}: {json path} ({type}): {message}". Errors found
/// while building (dangling references) are reported once per file and path, so a template
/// instanced many times does not repeat them.
/// </summary>
internal sealed class SourceFile
{
    /// <summary>
    /// Holds finished lines, not paths, so two different messages for the same path are both
    /// logged. Take the lock on this set before touching it.
    /// </summary>
    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);

    public SourceFile(string assetName) { AssetName = assetName; }

    public string AssetName { get; }
    public int ErrorCount { get; private set; }

    public void Error(string path, string? label, string message)
    {
        ErrorCount++;
        Log.EngineError(Format(path, label, message));
    }

    /// <summary>
    /// For errors met while building, where one template value may be read many times. A repeat
    /// returns before the counter, so ErrorCount grows once per distinct line.
    /// </summary>
    public void ErrorOnce(string path, string? label, string message)
    {
        var line = Format(path, label, message);
        lock (m_Reported) if (!m_Reported.Add(line)) return;
        ErrorCount++;
        Log.EngineError(line);
    }

    private string Format(string path, string? label, string message)
    {
        var where = string.IsNullOrEmpty(path) ? AssetName : $"{AssetName}: {path}";
        return label == null ? $"{where}: {message}" : $"{where} ({label}): {message}";
    }
}

/// <summary>How a value is being read: checking at parse time, or for real while building.</summary>
internal sealed class ReadContext
{
    public ReadContext(SourceFile file, ResourceManager resources, Func<string, GameObject?>? resolve)
    {
        File = file;
        Resources = resources;
        Resolve = resolve;
    }

    public SourceFile File { get; }
    public ResourceManager Resources { get; }
    /// <summary>Finds an object by path in the file's tree; null while only checking.</summary>
    public Func<string, GameObject?>? Resolve { get; }
    /// <summary>
    /// The resolver doubles as the mode switch: passing null to the constructor makes the whole
    /// read a check.
    /// </summary>
    public bool Building => Resolve != null;
}

/// <summary>Turns JSON values of scene files into field values of the field's type.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Depth starts at 0 and 32 is still accepted, so a value inside 33 containers is refused. This
    /// bounds the recursion for types that contain themselves.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// A true result with a null value is not a failure: it stands for a JSON null, for an asset or
    /// reference that is not fetched while checking, or for one that could not be found while
    /// building. Only false means that there is no value to store.
    /// </summary>
    public static bool Read(JsonElement v, Type t, string path, string label, ReadContext rc, out object? value)
        => Read(v, t, path, label, rc, 0, out value);

    /// <summary>
    /// Clears the value and returns false, so a reader can leave with "return Fail(...)" and still
    /// satisfy its out parameter.
    /// </summary>
    private static bool Fail(ReadContext rc, string path, string label, string message, out object? value)
    {
        value = null;
        // The value was checked when the file was read; a build only reports references.
        if (!rc.Building) rc.File.Error(path, label, message);
        return false;
    }

    /// <summary>
    /// Keeps quoted JSON in error lines to 60 characters: a longer text is cut to 57 plus three
    /// dots.
    /// </summary>
    private static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }

    /// <summary>
    /// Picks the reader by target type, and the order matters: string, array and collection types
    /// are settled before the asset test, and the plain-object reader comes last because it accepts
    /// the widest range of types.
    /// </summary>
    private static bool Read(JsonElement v, Type t, string path, string label, ReadContext rc, int depth, out object? value)
    {
        value = null;
        if (depth > MaxDepth) return Fail(rc, path, label, "value is nested too deeply", out value);

        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            // Depth is passed on unchanged because the nullable wrapper adds no JSON nesting. The
            // boxed inner value can be stored in the nullable field as it is.
            return Read(v, under, path, label, rc, depth, out value);
        }

        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return Fail(rc, path, label, $"expected a string, got {Show(v)}", out value);
            value = v.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Fail(rc, path, label, $"expected true or false, got {Show(v)}", out value);
            value = v.GetBoolean();
            return true;
        }
        if (t.IsEnum) return ReadEnum(v, t, path, label, rc, out value);
        if (IsNumber(t)) return ReadNumber(v, t, path, label, rc, out value);
        if (t == typeof(char))
        {
            var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (s == null || s.Length != 1) return Fail(rc, path, label, $"expected a one-letter string, got {Show(v)}", out value);
            value = s[0];
            return true;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
            return ReadVector(v, t, path, label, rc, out value);
        if (t == typeof(Color)) return ReadColor(v, path, label, rc, out value);

        // References to objects of the same file.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            // The "ref" key is what marks an object as a reference; its contents are validated in
            // ReadReference.
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _))
                return ReadReference(v, t, path, label, rc, out value);
            // An interface field given an object without "ref" passes this test, but IsPlainType
            // rejects interfaces, so it ends at the last error of this method. Component and
            // object fields stop here with the expected shape.
            if (!t.IsInterface || v.ValueKind != JsonValueKind.Object)
                return Fail(rc, path, label, $"expected a reference {{\"ref\": \"Path/To/Object\"}}, got {Show(v)}", out value);
        }

        if (t.IsArray && t.GetArrayRank() == 1) return ReadArray(v, t.GetElementType()!, path, label, rc, depth, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, t, path, label, rc, depth, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            return ReadDictionary(v, t, path, label, rc, depth, out value);
        // Assets named by a string that have a loader of their own (textures, sprites, clips, templates).
        if (v.ValueKind is JsonValueKind.String or JsonValueKind.Null && rc.Resources.HasLoader(t) && t != typeof(byte[]))
            return ReadAsset(v, t, path, label, rc, out value);
        // A type with a loader also arrives here when its JSON is an object instead of a name, so
        // such a value can be written inline if the type counts as plain.
        if (IsPlainType(t)) return ReadPlainObject(v, t, path, label, rc, depth, out value);
        return Fail(rc, path, label, $"fields of type {t.Name} cannot be set from a file", out value);
    }

    /// <summary>
    /// One bad element rejects the whole array and ends the loop, so a check reports the first bad
    /// element and not those after it. The index goes into the path, as in "items[2]".
    /// </summary>
    private static bool ReadArray(JsonElement v, Type et, string path, string label, ReadContext rc, int depth, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.Array) return Fail(rc, path, label, $"expected an array, got {Show(v)}", out value);
        var arr = Array.CreateInstance(et, v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (!Read(e, et, $"{path}[{i}]", label, rc, depth + 1, out var ev)) return false;
            // A null element leaves its slot at the element type's default. The index still
            // advances, so positions match the file.
            if (ev != null) arr.SetValue(ev, i);
            i++;
        }
        value = arr;
        return true;
    }

    private static bool ReadList(JsonElement v, Type t, string path, string label, ReadContext rc, int depth, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        var et = t.GetGenericArguments()[0];
        if (v.ValueKind != JsonValueKind.Array) return Fail(rc, path, label, $"expected an array, got {Show(v)}", out value);
        // The length passed here is only the list's capacity; its count stays 0 until elements are
        // added.
        var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (!Read(e, et, $"{path}[{i}]", label, rc, depth + 1, out var ev)) return false;
            // A null element is added rather than skipped, so that list indexes match the file.
            // For an element type such as int? CreateInstance itself returns null, so the entry
            // stays null.
            list.Add(ev ?? (et.IsValueType ? Activator.CreateInstance(et) : null));
            i++;
        }
        value = list;
        return true;
    }

    private static bool ReadDictionary(JsonElement v, Type t, string path, string label, ReadContext rc, int depth, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        var et = t.GetGenericArguments()[1];
        if (v.ValueKind != JsonValueKind.Object) return Fail(rc, path, label, $"expected an object, got {Show(v)}", out value);
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            if (!Read(p.Value, et, $"{path}.{p.Name}", label, rc, depth + 1, out var ev)) return false;
            // The indexer overwrites, so a key that occurs twice keeps its last value: {"a": 1,
            // "a": 2} gives 2. Add would throw instead.
            dict[p.Name] = ev;
        }
        value = dict;
        return true;
    }

    /// <summary>
    /// Checking returns true with a null value once the name resolves to an existing file. Building
    /// loads it, and a failed load is logged but still returns true, so one missing asset does not
    /// discard the array or object around it.
    /// </summary>
    private static bool ReadAsset(JsonElement v, Type t, string path, string label, ReadContext rc, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        var name = v.GetString()!;
        if (!rc.Building)
        {
            // Only the name is checked here: the asset loads when the object is built, so a
            // template may name its own file (a spawner of copies of itself).
            if (!rc.Resources.TryResolve(name, out var full, out var nameError))
                return Fail(rc, path, label, $"cannot load {t.Name} '{name}': {nameError}", out value);
            if (!File.Exists(full))
                return Fail(rc, path, label, $"cannot load {t.Name} '{name}': Asset '{name}' not found.", out value);
            return true;
        }
        if (!rc.Resources.TryLoadNow(name, t, out var asset, out _, out var err))
            rc.File.ErrorOnce(path, label, $"cannot load {t.Name} '{name}': {err}");
        value = asset;
        return true;
    }

    /// <summary>
    /// Unlike the array readers, this goes on after a bad member, so one check reports the mistakes
    /// of several fields and the object is still returned. Members that the file does not name, or
    /// that fail, keep what the constructor gave them.
    /// </summary>
    private static bool ReadPlainObject(JsonElement v, Type t, string path, string label, ReadContext rc, int depth, out object? value)
    {
        value = null;
        // Null is accepted for classes only; for a struct it falls to the error below, since a
        // struct has no null.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
        if (v.ValueKind != JsonValueKind.Object) return Fail(rc, path, label, $"expected an object for {t.Name}, got {Show(v)}", out value);
        object obj;
        // Non-public constructors are allowed, matching the test in IsPlainType. The constructor
        // runs during a check too, on an object that serves only to test the members.
        try { obj = Activator.CreateInstance(t, nonPublic: true)!; }
        catch (Exception ex) { return Fail(rc, path, label, $"cannot create {t.Name}: {ex.Message}", out value); }
        var table = MemberTable.For(t);
        foreach (var p in v.EnumerateObject())
        {
            var member = table.Find(p.Name);
            var fieldPath = $"{path}.{p.Name}";
            if (member == null)
            {
                if (!rc.Building) rc.File.Error(fieldPath, label, $"unknown field '{p.Name}' of {t.Name}");
                continue;
            }
            // A failed read has already been handled by Fail, so the member is just left alone.
            if (!Read(p.Value, member.Type, fieldPath, label, rc, depth + 1, out var mv)) continue;
            try { member.Set(obj, mv); }
            catch (Exception ex)
            {
                // Reflection wraps an exception thrown by the called member, so the inner one is
                // shown when there is one.
                if (!rc.Building) rc.File.Error(fieldPath, label, $"cannot set {t.Name}.{member.Name}: {(ex.InnerException ?? ex).Message}");
            }
        }
        value = obj;
        return true;
    }

    private static bool IsNumber(Type t)
        => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)
        || t == typeof(decimal);

    /// <summary>
    /// Decides which types may be filled member by member. Framework types, collections and
    /// delegates are kept out because their members are not scene data. A struct needs no declared
    /// constructor, but a class must have a parameterless one, public or not, or CreateInstance
    /// would throw.
    /// </summary>
    private static bool IsPlainType(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return false;
        if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || t.IsPrimitive) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        return t.IsValueType || t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    private static bool ReadNumber(JsonElement v, Type t, string path, string label, ReadContext rc, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number) return Fail(rc, path, label, $"expected a number, got {Show(v)}", out value);
        if (t == typeof(float)) { value = (float)v.GetDouble(); return true; }
        if (t == typeof(double)) { value = v.GetDouble(); return true; }
        if (t == typeof(decimal))
        {
            if (!v.TryGetDecimal(out var d)) return Fail(rc, path, label, $"{Show(v)} is out of range", out value);
            value = d;
            return true;
        }
        // Integers: accept 3 and 3.0, refuse 3.5 and values that do not fit.
        decimal whole;
        // The decimal branch takes what Int64 parsing refuses: 3.0 becomes 3, and
        // 18446744073709551615 still reaches a ulong field. 3.5 differs from its truncated value
        // and is refused.
        if (v.TryGetInt64(out var l)) whole = l;
        else if (v.TryGetDecimal(out var dec) && dec == decimal.Truncate(dec)) whole = dec;
        else return Fail(rc, path, label, $"expected a whole number, got {Show(v)}", out value);
        try
        {
            // Narrowing to the field's type is range-checked: 300 for a byte field throws
            // OverflowException, which becomes the "out of range" error below.
            value = Convert.ChangeType(whole, t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return Fail(rc, path, label, $"{Show(v)} is out of range for {t.Name}", out value);
        }
    }

    /// <summary>
    /// Accepts a number or a name. A type marked with Flags may hold a combination that has no name
    /// of its own, so the IsDefined test applies only to other enums.
    /// </summary>
    private static bool ReadEnum(JsonElement v, Type t, string path, string label, ReadContext rc, out object? value)
    {
        value = null;
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Stricter than ReadNumber: 3.0 is refused here, because there is no decimal fallback.
            if (!v.TryGetInt64(out var n)) return Fail(rc, path, label, $"expected a whole number for {t.Name}, got {Show(v)}", out value);
            var e = Enum.ToObject(t, n);
            if (!flags && !Enum.IsDefined(t, e)) return Fail(rc, path, label, $"{n} is not a value of {t.Name}", out value);
            value = e;
            return true;
        }
        if (v.ValueKind != JsonValueKind.String) return Fail(rc, path, label, $"expected a name of {t.Name}, got {Show(v)}", out value);
        var s = v.GetString()!;
        // Names only: a digit string in quotes would parse as a number and hide a typo.
        bool named = s.Length > 0 && !char.IsDigit(s.TrimStart()[0]) && s.TrimStart()[0] != '-';
        // Exact case is tried first, so that where two names differ only in case the exact one
        // wins; the second attempt ignores case. TryParse also takes comma-separated names, which
        // lets a flags field be written as "A, B".
        if (named && (Enum.TryParse(t, s, false, out var r) || Enum.TryParse(t, s, true, out r))
            && (flags || Enum.IsDefined(t, r!)))
        {
            value = r;
            return true;
        }
        return Fail(rc, path, label, $"'{s}' is not a name of {t.Name} ({string.Join(", ", Enum.GetNames(t))})", out value);
    }

    /// <summary>
    /// The length is verified before the copy, so at most four numbers are written to the
    /// four-element buffer. A quaternion may have three numbers, read as Euler angles in degrees,
    /// or four.
    /// </summary>
    private static bool ReadVector(JsonElement v, Type t, string path, string label, ReadContext rc, out object? value)
    {
        value = null;
        int want = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
        string shape = t == typeof(Quaternion) ? "[x, y, z] Euler degrees or [x, y, z, w]" : $"an array of {want} numbers";
        if (v.ValueKind != JsonValueKind.Array) return Fail(rc, path, label, $"expected {shape}, got {Show(v)}", out value);
        int n = v.GetArrayLength();
        bool ok = t == typeof(Quaternion) ? n is 3 or 4 : n == want;
        if (!ok) return Fail(rc, path, label, $"expected {shape}, got {Show(v)}", out value);
        Span<float> f = stackalloc float[4];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return Fail(rc, path, label, $"expected {shape}, got {Show(v)}", out value);
            f[i++] = (float)e.GetDouble();
        }
        if (t == typeof(Vector2)) value = new Vector2(f[0], f[1]);
        else if (t == typeof(Vector3)) value = new Vector3(f[0], f[1], f[2]);
        else if (t == typeof(Vector4)) value = new Vector4(f[0], f[1], f[2], f[3]);
        else if (n == 3) value = MathUtil.FromEuler(f[0], f[1], f[2]);
        else
        {
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Normalizing divides by the length, so one near zero (below about 1e-6) would give
            // unusable components. Other lengths are accepted and scaled: [0, 0, 0, 2] has squared
            // length 4 and becomes [0, 0, 0, 1].
            if (q.LengthSquared() < 1e-12f) return Fail(rc, path, label, "a quaternion of length zero is not a rotation", out value);
            value = Quaternion.Normalize(q);
        }
        return true;
    }

    /// <summary>Vector3 of an object node's transform ("position", "rotation", "scale").</summary>
    public static bool ReadVector3(JsonElement v, string path, SourceFile file, bool allowUniform, out Vector3 result)
    {
        result = default;
        if (allowUniform && v.ValueKind == JsonValueKind.Number) { result = new Vector3((float)v.GetDouble()); return true; }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
        {
            var a = v.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
            result = new Vector3(a[0], a[1], a[2]);
            return true;
        }
        file.Error(path, null, $"expected [x, y, z]{(allowUniform ? " or a number" : "")}, got {Show(v)}");
        return false;
    }

    private static bool ReadColor(JsonElement v, string path, string label, ReadContext rc, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            // The leading '#' is required here whatever TryParseHex itself accepts, so the
            // accepted form agrees with the error text.
            if (Color.TryParseHex(v.GetString()!, out var c) && v.GetString()!.StartsWith('#')) { value = c; return true; }
            return Fail(rc, path, label, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {Show(v)}", out value);
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
        {
            var a = v.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
            // Three numbers give an opaque colour, with alpha 1. The components go to Color as
            // written, without scaling or a range check here.
            value = new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
            return true;
        }
        return Fail(rc, path, label, $"expected a colour \"#RRGGBB(AA)\" or [r, g, b(, a)], got {Show(v)}", out value);
    }

    /// <summary>
    /// Validates the shape and the component type in both modes, but looks for the target object
    /// only while building. A missing object or component is logged once and gives null with a true
    /// result, so surrounding lists keep their length.
    /// </summary>
    private static bool ReadReference(JsonElement v, Type t, string path, string label, ReadContext rc, out object? value)
    {
        value = null;
        string? target = null;
        Type? componentType = null;
        foreach (var p in v.EnumerateObject())
        {
            if (p.NameEquals("ref"))
            {
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString()))
                    return Fail(rc, path, label, $"\"ref\" must be a path string, got {Show(p.Value)}", out value);
                target = p.Value.GetString();
            }
            else if (p.NameEquals("component"))
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    return Fail(rc, path, label, $"\"component\" must be a type name, got {Show(p.Value)}", out value);
                if (!ComponentTypes.TryFind(p.Value.GetString()!, out componentType, out var err))
                    return Fail(rc, path, label, err!, out value);
            }
            else return Fail(rc, path, label, $"unknown key '{p.Name}' in a reference", out value);
        }
        if (target == null) return Fail(rc, path, label, "a reference needs \"ref\"", out value);

        bool wantsComponent = typeof(Component).IsAssignableFrom(t) || t.IsInterface;
        if (componentType != null)
        {
            if (!wantsComponent)
                return Fail(rc, path, label, $"\"component\" is only for component fields; this field is a {t.Name}", out value);
            // The named type may be narrower than the field, for example a class that implements
            // the field's interface, but it must be assignable to it or storing the result would
            // fail.
            if (!t.IsAssignableFrom(componentType))
                return Fail(rc, path, label, $"component {componentType.Name} does not fit a field of type {t.Name}", out value);
        }
        // A check ends here with a null value, because Resolve is null and there is no tree to
        // search.
        if (!rc.Building) return true;

        var go = rc.Resolve!(target);
        if (go == null)
        {
            rc.File.ErrorOnce(path, label, $"reference to missing object '{target}'");
            return true;
        }
        if (t == typeof(GameObject)) { value = go; return true; }
        if (t == typeof(Transform)) { value = go.Transform; return true; }
        // The named component type, when given, narrows the search; otherwise the field's own type
        // is looked up.
        var c = go.GetComponent(componentType ?? t);
        if (c == null) rc.File.ErrorOnce(path, label, $"object '{target}' has no {(componentType ?? t).Name}");
        value = c;
        return true;
    }
}
