/*
 * Passes one Output through the generators in a fixed order, so the paths they write through it
 * are listed, and printed by the program, in that order.
 */
using Marshwick.TemplateGen.Forms;
using Marshwick.TemplateGen.Gardener;

namespace Marshwick.TemplateGen;

/// <summary>Everything this tool writes, in two groups.</summary>
public static class Templates
{
    public static void WriteForms(Output output)
    {
        LevelForm.Write(output);
        TaskForm.Write(output);
        ChapterForm.Write(output);
        FinaleForm.Write(output);
        MallForm.Write(output);
    }

    public static void WriteGardener(Output output)
    {
        GardenerModel.Write(output);
        GardenerController.Write(output);
        GardenerClips.Write(output);
    }

    /// <summary>
    /// Matches a command-line run that names no group: forms first, then the gardener.
    /// </summary>
    public static void WriteAll(Output output)
    {
        WriteForms(output);
        WriteGardener(output);
    }
}
