// Draws the sprites of the loading screen, the main menu and the settings (Assets/GameMain/UI/
// UISprites/Load, Menu and Common) and of the UI test scene (UiTest). Shapes are signed distance
// fields in double precision, antialiased over one pixel; the PNGs are deflated with the system's
// zlib (Linux). Same run, same bytes.
//
//     dotnet run --project tools/Marshwick.MenuArt [-- --root DIR]
using Marshwick.MenuArt;

string root = args is ["--root", var dir] ? Path.GetFullPath(dir) : FindRoot();
var output = new Output(root);
FormSprites.Write(output);
TestSprites.Write(output);
Console.WriteLine($"Wrote {output.Written.Count} menu and test sprite files under {root}");

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Run inside the repository.");
}
