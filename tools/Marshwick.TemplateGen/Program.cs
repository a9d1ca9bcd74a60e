// Writes the content built in code rather than drawn: the form templates of the level list, the
// task panel, the chapter-complete card, the finale and the mall (Assets/GameMain/UI/UIForms), and
// the gardener's model template, animator controller and clips (Entities/Gardener.template,
// Animations/Gardener). Same run, same bytes.
//
//     dotnet run --project tools/Marshwick.TemplateGen [-- forms|gardener] [--root DIR]
using Marshwick.TemplateGen;
using Marshwick.TemplateGen.Forms;
using Marshwick.TemplateGen.Gardener;

string? only = null, root = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "forms" or "gardener": only = args[i]; break;
        case "--root" when i + 1 < args.Length: root = Path.GetFullPath(args[++i]); break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Usage: [forms|gardener] [--root DIR]");
            return 2;
    }
}
var output = new Output(root ?? FindRoot());
if (only is null or "forms") Templates.WriteForms(output);
if (only is null or "gardener") Templates.WriteGardener(output);
foreach (var f in output.Written) Console.WriteLine(f);
return 0;

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Run inside the repository.");
}
