using System.Reflection;

namespace Marshwick.TestKit;

/// <summary>
/// Every test project compiles this kit, so each holds its own tests to the naming rule: a test
/// reads as a sentence, its words joined by underscores ("Walkto_steers_round_an_obstacle").
/// </summary>
public sealed class TestNamesTests
{
    [Fact]
    public void Every_test_of_this_project_is_named_as_a_sentence()
    {
        var tests = typeof(TestNamesTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any())
            .ToList();
        Assert.NotEmpty(tests);
        var odd = tests.Where(m => !m.Name.Contains('_')).Select(m => $"{m.DeclaringType?.Name}.{m.Name}").ToList();
        Assert.True(odd.Count == 0, string.Join("\n", odd));
    }
}
