/*
 * Checks how the JSON fields of a component in a scene file become typed C# values, and what is
 * reported when they cannot. Read wraps a fragment of JSON in a one-object scene, builds it and
 * hands back the component with the logged errors. The good-value cases expect no errors and
 * compare one field; the bad ones expect exactly one error line, which carries the JSON path and
 * the component type, and fields still at their defaults. References between objects have their
 * own test, because they need the SceneFileRefs component instead of SceneFileValues.
 */
using System.Numerics;
using static Marshwick.Engine.Tests.SceneFileSupport;

namespace Marshwick.Engine.Tests;

public class SceneFileValueTests
{
    /// <summary>
    /// Takes one or more JSON members without the enclosing braces, since they are spliced in right
    /// after "type". The errors are collected before the return, because the context is disposed on
    /// the way out; callers therefore look at the component after its context has gone.
    /// </summary>
    private static (SceneFileValues values, string[] errors) Read(string fields)
    {
        using var ctx = NewContext();
        // With the $$ prefix only double braces interpolate, so the single braces are plain JSON.
        var scene = BuildInline(ctx, $$"""{ "objects": [ { "name": "V", "components": [ { "type": "SceneFileValues", {{fields}} } ] } ] }""")!;
        return (Root(scene, "V").GetComponent<SceneFileValues>()!, Errors(ctx));
    }

    /// <summary>
    /// Each row holds a JSON fragment, a getter for the field it should fill, and the expected
    /// value. The getter returns object so that one theory can cover fields of unrelated types.
    /// </summary>
    public static IEnumerable<object[]> GoodValues()
    {
        static object[] Case(string json, Func<SceneFileValues, object?> get, object? expected) => new object[] { json, get, expected! };
        yield return Case("\"F\": 1.5", v => v.F, 1.5f);
        yield return Case("\"D\": -2.25", v => v.D, -2.25);
        // A number written with a decimal point still fits an integer field when its fraction is
        // zero; 3.5 is refused in the bad-value rows.
        yield return Case("\"I\": 3.0", v => v.I, 3);
        // This is 2^53 + 1, which a double cannot hold: a reader that went through double would
        // end with 9007199254740992.
        yield return Case("\"L\": 9007199254740993", v => v.L, 9007199254740993L);
        yield return Case("\"Small\": 255", v => v.Small, (byte)255);
        yield return Case("\"B\": true", v => v.B, true);
        yield return Case("\"S\": \"hello\"", v => v.S, "hello");
        yield return Case("\"S\": null", v => v.S, null);
        yield return Case("\"Ch\": \"x\"", v => v.Ch, 'x');
        yield return Case("\"V2\": [1, 2]", v => v.V2, new Vector2(1, 2));
        yield return Case("\"V3\": [1, 2, 3]", v => v.V3, new Vector3(1, 2, 3));
        yield return Case("\"V4\": [1, 2, 3, 4]", v => v.V4, new Vector4(1, 2, 3, 4));
        yield return Case("\"C\": \"#FF000080\"", v => v.C.ToHex(), "#FF000080");
        // Six hex digits leave out alpha, which is then read as opaque, hence the FF at the end of
        // the expected text.
        yield return Case("\"C\": \"#00FF00\"", v => v.C.ToHex(), "#00FF00FF");
        yield return Case("\"C\": [0, 0, 1]", v => v.C, new Color(0, 0, 1));
        yield return Case("\"Mode\": \"Run\"", v => v.Mode, SceneFileMode.Run);
        // Enum names match without regard to case, and the next row shows that a plain number
        // works too. A number inside a string does not: "1" is among the bad values.
        yield return Case("\"Mode\": \"swim\"", v => v.Mode, SceneFileMode.Swim);
        yield return Case("\"Mode\": 2", v => v.Mode, SceneFileMode.Swim);
        yield return Case("\"Flags\": \"A, C\"", v => v.Flags, SceneFileFlags.A | SceneFileFlags.C);
        // A flags number may combine several members: 6 names no single flag here but is accepted
        // as B | C.
        yield return Case("\"Flags\": 6", v => v.Flags, SceneFileFlags.B | SceneFileFlags.C);
        yield return Case("\"Maybe\": null", v => v.Maybe, null);
        yield return Case("\"Maybe\": 8", v => v.Maybe, 8);
        yield return Case("\"Ints\": [3, 1, 2]", v => string.Join(",", v.Ints), "3,1,2");
        yield return Case("\"Floats\": [0.5, 1]", v => string.Join(",", v.Floats), "0.5,1");
        yield return Case("\"Table\": { \"a\": 1, \"b\": 2.5 }", v => v.Table["b"], 2.5f);
        yield return Case("\"Pair\": { \"Left\": 4, \"Right\": 0.25 }", v => (v.Pair.Left, v.Pair.Right), (4, 0.25f));
        yield return Case("\"Prop\": \"set\"", v => v.Prop, "set");
        // The property is found although its first letter differs in case. The "m_" form in the
        // next row is stricter: "m_Secret" is accepted while "m_secret" is an unknown field.
        yield return Case("\"prop\": \"any case\"", v => v.Prop, "any case");
        yield return Case("\"m_Secret\": 12", v => v.Secret, 12);
        yield return Case("\"Enabled\": false", v => v.Enabled, false);
        // Asset-typed fields load their asset by name; string fields stay names.
        yield return Case($"\"Tex\": \"{Images}quad.png\"", v => v.Tex!.Width, 2);
        yield return Case($"\"Prefab\": \"{Fixtures}Crate.template\"", v => v.Prefab!.RootName, "Crate");
    }

    /// <summary>
    /// Errors are checked before the value, so a refused fragment fails with its message and not
    /// with a puzzling default.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodValues))]
    public void Values_of_each_kind_are_read(string json, Func<SceneFileValues, object?> get, object? expected)
    {
        var (v, errors) = Read(json);
        Assert.Empty(errors);
        Assert.Equal(expected, get(v));
    }

    /// <summary>
    /// The length of the array picks the meaning: three numbers are Euler degrees, four are the
    /// parts of a quaternion. The quaternion is normalised, so [0, 0, 0, 2] is divided by its
    /// length 2 and becomes the identity; length zero cannot be normalised and is a bad value.
    /// </summary>
    [Fact]
    public void Rotations_are_euler_degrees_or_a_quaternion()
    {
        var (v, errors) = Read("\"Q\": [0, 90, 0]");
        Assert.Empty(errors);
        Assert.Equal(90f, MathUtil.ToEuler(v.Q).Y, 3);
        (v, errors) = Read("\"Q\": [0, 0, 0, 2]");
        Assert.Empty(errors);
        Assert.Equal(Quaternion.Identity, v.Q);
    }

    /// <summary>
    /// Each row gives a fragment, the path of the offending value with "V." standing for the
    /// component, and a piece of the message. Paths reach inside lists and nested structs, as in
    /// "V.Ints[1]" and "V.Pair.Middle".
    /// </summary>
    [Theory]
    [InlineData("\"I\": 3.5", "V.I", "expected a whole number")]
    [InlineData("\"Small\": 256", "V.Small", "out of range for Byte")]
    [InlineData("\"I\": \"7\"", "V.I", "expected a number")]
    [InlineData("\"B\": 1", "V.B", "expected true or false")]
    [InlineData("\"Mode\": \"Fly\"", "V.Mode", "'Fly' is not a name of SceneFileMode")]
    [InlineData("\"Mode\": \"1\"", "V.Mode", "is not a name of SceneFileMode")]
    [InlineData("\"Mode\": 7", "V.Mode", "7 is not a value of SceneFileMode")]
    [InlineData("\"V3\": [1, 2]", "V.V3", "expected an array of 3 numbers")]
    [InlineData("\"C\": \"red\"", "V.C", "expected a colour")]
    [InlineData("\"Q\": [0, 0, 0, 0]", "V.Q", "length zero")]
    [InlineData("\"Ints\": [1, \"two\"]", "V.Ints[1]", "expected a number")]
    [InlineData("\"Pair\": { \"Middle\": 1 }", "V.Pair.Middle", "unknown field 'Middle' of SceneFilePair")]
    [InlineData("\"ReadOnlyProp\": 2", "V.ReadOnlyProp", "unknown field 'ReadOnlyProp'")]
    [InlineData("\"hiddenNoPrefix\": 2", "V.hiddenNoPrefix", "unknown field 'hiddenNoPrefix'")]
    [InlineData("\"m_secret\": 2", "V.m_secret", "unknown field 'm_secret'")]
    [InlineData("\"I\": { \"ref\": \"V\" }", "V.I", "expected a number")]
    [InlineData("\"Tex\": \"Assets/GameMain/none.png\"", "V.Tex", "cannot load Texture2D 'Assets/GameMain/none.png'")]
    public void A_bad_value_is_one_line_and_leaves_the_field_alone(string json, string fieldPath, string message)
    {
        var (v, errors) = Read(json);
        var line = Assert.Single(errors);
        // "V.Ints[1]" becomes "objects[0].components[0].Ints[1]". Replace changes every match, so
        // a row's path must contain "V." only at its start.
        var path = fieldPath.Replace("V.", "objects[0].components[0].");
        Assert.StartsWith($"Inline.scene: {path} (SceneFileValues): ", line);
        Assert.Contains(message, line);
        // These are the defaults of SceneFileValues, checked on every row. For "Ints": [1, "two"]
        // the list must stay empty, so the valid first element is not kept when a later one fails.
        Assert.Equal(99, v.I);
        Assert.Equal("default", v.S);
        Assert.Empty(v.Ints);
    }

    /// <summary>
    /// Most rows point at "V", the object that holds the component itself, so the path resolves and
    /// the error comes from the component name, an extra key or the type of the field.
    /// </summary>
    [Theory]
    [InlineData("{ \"ref\": \"V\", \"component\": \"BoxCollider\" }", "Target", "component BoxCollider does not fit a field of type SceneFileTarget")]
    [InlineData("{ \"ref\": \"V\", \"component\": \"NoSuchThing\" }", "Target", "unknown component type 'NoSuchThing'")]
    [InlineData("{ \"ref\": \"V\", \"component\": \"SceneFileTarget\" }", "Other", "\"component\" is only for component fields")]
    [InlineData("{ \"ref\": \"V\", \"extra\": 1 }", "Other", "unknown key 'extra' in a reference")]
    [InlineData("{ \"ref\": 3 }", "Other", "\"ref\" must be a path string")]
    [InlineData("\"V\"", "Other", "expected a reference")]
    [InlineData("{ \"ref\": \"V\" }", "Box", "object 'V' has no BoxCollider")]
    public void Bad_references_are_one_line_each(string value, string field, string message)
    {
        using var ctx = NewContext();
        var scene = BuildInline(ctx, $$"""{ "objects": [ { "name": "V", "components": [ { "type": "SceneFileRefs", "{{field}}": {{value}} } ] } ] }""")!;
        var line = Assert.Single(Errors(ctx));
        Assert.StartsWith($"Inline.scene: objects[0].components[0].{field} (SceneFileRefs): ", line);
        Assert.Contains(message, line);
        var refs = Root(scene, "V").GetComponent<SceneFileRefs>()!;
        Assert.Null(refs.Other);
        Assert.Null(refs.Target);
    }
}
