/*
 * Checks the repository itself, not the game: the rule tests read the tree under Repo.Root as text
 * or as syntax trees, gather every breach with its place, and assert that the list is empty, so
 * that one failing run prints them all. Two tests work differently: one compares the README's test
 * command with the CI script, the other runs the commit message hook through bash and looks at its
 * exit code. The tests share the two limits and SourceFiles, but no changing state, so their order
 * does not matter.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Marshwick.Tests;

/// <summary>House rules a reader relies on, over the whole tree.</summary>
public sealed class RepositoryRulesTests
{
    /// <summary>
    /// The comparison is strict, so a file of exactly 500 lines still passes. The test's name
    /// repeats the number and has to change with it.
    /// </summary>
    private const int LongFile = 500;
    private const int LongMethod = 100;

    /// <summary>
    /// Matches bin and obj only as whole folder names, because a separator is required on both
    /// sides. Without the filter, generated build output would be held to the rules too.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string folder)
        => Directory.EnumerateFiles(Path.Combine(Repo.Root, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    [Fact]
    public void A_source_file_over_500_lines_says_at_its_top_why_it_is_one_file()
    {
        // The reason has to stand within the first ten lines. It may be indented, but must begin
        // with exactly "// One file of".
        var unexplained = SourceFiles("src")
            .Select(f => (File: Path.GetRelativePath(Repo.Root, f), Lines: File.ReadAllLines(f)))
            .Where(x => x.Lines.Length > LongFile
                        && !x.Lines.Take(10).Any(l => l.TrimStart().StartsWith("// One file of", StringComparison.Ordinal)))
            .Select(x => $"{x.File}: {x.Lines.Length} lines; split it along its seams, or say why not in a '// One file of ...' line at its top")
            .ToList();
        Assert.True(unexplained.Count == 0, string.Join("\n", unexplained));
    }

    [Fact]
    public void The_host_reads_no_game_constant_and_reaches_the_game_through_its_start()
    {
        // The game's keys, paths and services are the game's: the host asks GameStart (through HostBoot).
        var game = new Regex(@"\b(Constant|AssetUtility|GameEntry)\.");
        // Lines are matched as plain text, so a mention in a comment or a string counts as
        // reaching too. The index is zero-based, hence i + 1 for the line number an editor shows.
        var reaching = SourceFiles("src/Marshwick.Desktop")
            .SelectMany(f => File.ReadAllLines(f).Select((line, i) => (File: Path.GetRelativePath(Repo.Root, f), Line: i + 1, Text: line)))
            .Where(x => game.IsMatch(x.Text))
            .Select(x => $"{x.File}:{x.Line}: {x.Text.Trim()}")
            .ToList();
        Assert.True(reaching.Count == 0, string.Join("\n", reaching));
    }

    [Fact]
    public void Ci_runs_the_readmes_test_command_as_written_under_a_virtual_display()
    {
        var readme = File.ReadAllLines(Path.Combine(Repo.Root, "README.md"));
        // Single throws unless exactly one README line ends in "# run the tests". The lazy group
        // stops before the blanks ahead of the "#", so only the bare command is compared.
        var command = readme.Select(l => Regex.Match(l, @"^(dotnet test\b.*?)\s*#\s*run the tests$")).Single(m => m.Success).Groups[1].Value;
        // Takes the last non-blank line as the test command, so a step added below it in the
        // script fails this test.
        var ci = File.ReadAllLines(Path.Combine(Repo.Root, ".ci", "run")).Last(l => l.Trim().Length > 0);
        Assert.Equal($"xvfb-run -a -s \"-screen 0 1920x1080x24\" {command}", ci);
        // The allocation budgets are a player's build's: the command builds that one, by its own
        // option or by the configuration a plain build gets.
        if (Regex.IsMatch(command, @"(^|\s)-c\s")) Assert.Matches(@"(^|\s)-c Release(\s|$)", command);
        else
            foreach (var props in new[] { "Directory.Build.props", "Directory.Solution.props" })
                Assert.Contains("<Configuration Condition=\"'$(Configuration)' == ''\">Release</Configuration>",
                    File.ReadAllText(Path.Combine(Repo.Root, props)));
    }

    [Fact]
    public void No_file_of_the_tree_keeps_a_merges_conflict_markers()
    {
        var skip = new[] { "/bin/", "/obj/", "/.git/", "/node_modules/" };
        // The empty entry lets in files without an extension, such as .ci/run.
        var text = new[] { ".cs", ".md", ".txt", ".xml", ".json", ".scene", ".template", ".controller", ".clip", ".props", ".targets", ".csproj", ".sh", "" };
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Repo.Root, "*", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform, and the "/" put in front below, let "/bin/" match
            // a folder at the root as well.
            var rel = Path.GetRelativePath(Repo.Root, file).Replace('\\', '/');
            if (skip.Any(s => ("/" + rel).Contains(s)) || !text.Contains(Path.GetExtension(file))) continue;
            int n = 0;
            foreach (var line in File.ReadLines(file))
            {
                n++;
                // The separator must be the whole line, so a longer row of equals signs used as a
                // heading underline is not reported.
                if (line.StartsWith("<<<<<<< ", StringComparison.Ordinal) || line.StartsWith(">>>>>>> ", StringComparison.Ordinal) || line == "=======")
                    found.Add($"{rel}:{n}: {line}");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void No_method_in_the_sources_is_over_100_lines()
    {
        var found = new List<string>();
        foreach (var file in SourceFiles("src"))
        {
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file));
            // Lambdas are not measured on their own, only as part of the member around them. A
            // local function counts twice: by itself and within its enclosing method.
            var bodies = tree.GetRoot().DescendantNodes().Where(n => n is BaseMethodDeclarationSyntax or AccessorDeclarationSyntax or LocalFunctionStatementSyntax);
            foreach (var node in bodies)
            {
                // The node's span leaves out comments above it but includes its attributes.
                // Positions are zero-based and both ends count: from 9 to 108 is 100 lines, which
                // still passes.
                var span = node.GetLocation().GetLineSpan();
                int lines = span.EndLinePosition.Line - span.StartLinePosition.Line + 1;
                if (lines > LongMethod) found.Add($"{Path.GetRelativePath(Repo.Root, file)}:{span.StartLinePosition.Line + 1}: {Name(node)} is {lines} lines");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));

        // An accessor's parent is the accessor list, and the parent of that is the property. For
        // an indexer or event the cast gives null and the name after "of" stays empty.
        static string Name(SyntaxNode n) => n switch
        {
            MethodDeclarationSyntax m => m.Identifier.Text,
            ConstructorDeclarationSyntax c => c.Identifier.Text + " (constructor)",
            LocalFunctionStatementSyntax l => l.Identifier.Text,
            AccessorDeclarationSyntax a => a.Keyword.Text + " of " + (a.Parent?.Parent as PropertyDeclarationSyntax)?.Identifier.Text,
            _ => n.Kind().ToString(),
        };
    }

    /// <summary>
    /// The cases cover a well-formed message, a long subject allowed because it is a merge, a long
    /// one refused, a body without the blank line before it, and a message that starts with blank
    /// lines.
    /// </summary>
    [Theory]
    [InlineData("Renderer frame in named steps\n\nWhy it moved.\n", true)]
    [InlineData("Merge branch 'main' into a branch whose name makes this subject longer than seventy-two\n", true)]
    [InlineData("The tap's spray is a running stream that lands and wets the ground; the soaked gardener jumps\n", false)]
    [InlineData("A subject\nwith its body glued on\n", false)]
    [InlineData("\n\nNo subject at all\n", false)]
    public void The_commit_message_hook_keeps_subjects_to_72_characters_and_apart_from_the_body(string message, bool accepted)
    {
        // On Windows the cases pass without running the hook.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "COMMIT_EDITMSG");
        File.WriteAllText(file, message);
        var run = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("bash", [Path.Combine(Repo.Root, ".githooks", "commit-msg"), file])
        {
            RedirectStandardError = true,
        })!;
        run.WaitForExit();
        Assert.Equal(accepted, run.ExitCode == 0);
    }
}
