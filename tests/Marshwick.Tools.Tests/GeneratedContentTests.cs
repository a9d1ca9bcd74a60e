/*
 * Catches generator code and committed output drifting apart. Each generator name goes through
 * Remake, which writes into a scratch folder and returns the relative paths it wrote; the test
 * then compares those paths under both roots.
 */
namespace Marshwick.Tools.Tests;

/// <summary>The generators, remade into a scratch folder, write exactly the files the repository holds.</summary>
public sealed class GeneratedContentTests
{
    /// <summary>
    /// A name added here needs its own branch in Remake, where an unmatched one ends up running
    /// WriteGardener.
    /// </summary>
    public static TheoryData<string> Generators => ["menu sprites", "test sprites", "forms", "gardener"];

    [Theory]
    [MemberData(nameof(Generators))]
    public void A_generator_remakes_the_committed_files_byte_for_byte(string generator)
    {
        using var scratch = new TempDir();
        var written = Remake(generator, scratch.Path);

        // With nothing written, the comparison below would pass without checking a file.
        Assert.NotEmpty(written);
        // A missing committed file counts as drift, and testing for it first keeps ReadAllBytes
        // from throwing.
        var drifted = written.Where(f => !File.Exists(Path.Combine(Repo.Root, f))
            || !File.ReadAllBytes(Path.Combine(scratch.Path, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repo.Root, f)))).ToList();
        Assert.True(drifted.Count == 0, $"Remade unlike the committed file (run the generator and commit): {string.Join(", ", drifted)}");
    }

    private static IReadOnlyList<string> Remake(string generator, string root)
    {
        switch (generator)
        {
            case "menu sprites" or "test sprites":
            {
                var output = new MenuArt.Output(root);
                if (generator == "menu sprites") MenuArt.FormSprites.Write(output);
                else MenuArt.TestSprites.Write(output);
                return output.Written;
            }
            default:
            {
                var output = new TemplateGen.Output(root);
                if (generator == "forms") TemplateGen.Templates.WriteForms(output);
                else TemplateGen.Templates.WriteGardener(output);
                return output.Written;
            }
        }
    }
}
