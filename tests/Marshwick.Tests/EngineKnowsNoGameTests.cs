/*
 * Guards the border between the two libraries and the game. Two tests scan the library sources
 * that LibrarySource yields: one looks in every line for the game's folder, joystick name and
 * types, the other only in string and character literals for words of its world. Both gather all
 * hits before they assert, so one run lists every place. The other two tests check the compiled
 * assemblies' references and friends, and that the test kit's content layout equals the game's.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The engine and the framework are libraries any game could use: nothing of this game is written into them.</summary>
public sealed class EngineKnowsNoGameTests
{
    private static readonly Assembly s_Game = typeof(GameStart).Assembly;
    private static readonly Assembly[] s_Libraries = [typeof(EngineContext).Assembly, typeof(FrameworkComponent).Assembly];

    /// <summary>
    /// Yields each line with its path from the repository root and a number counted from 1.
    /// Backslashes become slashes first, so the obj and bin checks work on Windows too.
    /// </summary>
    private static IEnumerable<(string File, int Line, string Text)> LibrarySource()
    {
        foreach (var project in new[] { "src/Marshwick.Engine", "src/Marshwick.Framework" })
        {
            var root = Path.Combine(Repo.Root, project);
            foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(Repo.Root, file).Replace('\\', '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                int n = 0;
                foreach (var line in File.ReadLines(file)) yield return (rel, ++n, line);
            }
        }
    }

    [Fact]
    public void The_engine_and_framework_sources_name_no_game_folder_object_or_type()
    {
        // Types of the game's own; a name the libraries declare as well (a nested "Layer") is theirs too.
        var libraryNames = s_Libraries.SelectMany(a => a.GetTypes()).Select(t => t.Name).ToHashSet();
        // Only top-level types in the game's own namespaces count, without those made by the
        // compiler. A generic name such as Foo`1 is cut to Foo, as it is written in source.
        var gameTypes = s_Game.GetTypes()
            .Where(t => t.DeclaringType == null && t.Namespace?.StartsWith("Marshwick", StringComparison.Ordinal) == true
                        && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<') && !libraryNames.Contains(t.Name))
            .Select(t => t.Name.Split('`')[0])
            .ToHashSet();
        // Proves that the filter still lets the game's types through before a pattern is built
        // from them.
        Assert.Contains(nameof(GameStart), gameTypes);
        var typeWord = new Regex(@"\b(" + string.Join('|', gameTypes.Select(Regex.Escape)) + @")\b", RegexOptions.CultureInvariant);
        // Without the slash at the end, a path that stops at the folder name is found too.
        string folder = GameStart.Content.Folder.TrimEnd('/');
        // With its quotes the name matches only as a whole string literal, not as part of an
        // identifier.
        string joystick = "\"" + GameForm.JoystickName + "\"";

        var found = new List<string>();
        // This reads raw text, so a game type named in a comment is a hit as well.
        foreach (var (file, line, text) in LibrarySource())
        {
            if (text.Contains(folder, StringComparison.Ordinal)) found.Add($"{file}:{line}: content folder: {text.Trim()}");
            if (text.Contains(joystick, StringComparison.Ordinal)) found.Add($"{file}:{line}: game object name: {text.Trim()}");
            if (typeWord.Match(text) is { Success: true } m) found.Add($"{file}:{line}: game type {m.Value}: {text.Trim()}");
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    // Words of this game's world: a library that writes one of them in a string has taken on a game's content.
    private static readonly string[] s_ContentWords =
    [
        "goose", "geese", "gosling", "gardener", "garden", "carrot", "pumpkin", "sandwich", "picnic", "bicycle",
        "beak", "honk", "spade", "faucet", "prologue", "tutorial", "chapter", "farmyard", "pond", "swan", "chicken",
    ];

    [Fact]
    public void The_engine_and_framework_strings_name_neither_the_game_nor_its_content()
    {
        // The boundary stands only in front, so "pond" also finds "ponds" but not "respond". Case
        // does not matter. The game's name is searched for along with the words.
        var word = new Regex(@"\b(" + string.Join('|', s_ContentWords.Prepend(GameInfo.Name).Select(Regex.Escape)) + @")",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        var found = new List<string>();
        foreach (var file in LibrarySource().Select(l => l.File).Distinct())
        {
            // Parses whole files, as a string may span lines. Comments are not tokens and
            // identifiers are skipped below, so these words may appear in both.
            var root = CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(Repo.Root, file))).GetRoot();
            foreach (var token in root.DescendantTokens())
            {
                if (token.Kind() is not (SyntaxKind.StringLiteralToken or SyntaxKind.InterpolatedStringTextToken
                    or SyntaxKind.CharacterLiteralToken or SyntaxKind.Utf8StringLiteralToken or SyntaxKind.SingleLineRawStringLiteralToken
                    or SyntaxKind.MultiLineRawStringLiteralToken)) continue;
                // ValueText is the string with its escapes resolved, so a word written with
                // escapes is found too; the message shows it as typed.
                if (word.Match(token.ValueText) is { Success: true } m)
                    found.Add($"{file}:{token.GetLocation().GetLineSpan().StartLinePosition.Line + 1}: \"{m.Value}\" in {token.Text}");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void The_libraries_reference_no_game_and_show_their_internals_to_their_tests_only()
    {
        foreach (var lib in s_Libraries)
        {
            Assert.DoesNotContain(lib.GetReferencedAssemblies(), r => r.Name == s_Game.GetName().Name || r.Name == "Marshwick.Desktop");
            var friends = lib.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();
            // A library with no friend assemblies passes as well.
            Assert.All(friends, f => Assert.EndsWith(".Tests", f));
        }
    }

    [Fact]
    public void The_test_kit_lays_the_repository_out_as_the_game_does()
    {
        // The layouts are compared as tuples of five values, so tests that use Repo.Layout look
        // where the game looks. A folder or asset changed in one must be changed in the other.
        var (kit, game) = (Repo.Layout, GameStart.Content);
        Assert.Equal(
            (game.Folder, game.SceneFolder, game.MusicFolder, game.ProjectSettingsAsset, game.DefaultFontAsset),
            (kit.Folder, kit.SceneFolder, kit.MusicFolder, kit.ProjectSettingsAsset, kit.DefaultFontAsset));
    }
}
