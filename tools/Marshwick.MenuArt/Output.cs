namespace Marshwick.MenuArt;

/// <summary>Writes files under a repository root and remembers which, so a check can compare them.</summary>
public sealed class Output(string root)
{
    private readonly List<string> m_Written = [];

    /// <summary>The files written so far, relative to the root, with '/' separators.</summary>
    public IReadOnlyList<string> Written => m_Written;

    public void Bytes(string relative, byte[] data)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        m_Written.Add(relative);
    }

    public void Text(string relative, string text) => Bytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Png(string relative, int w, int h, byte[] rgba) => Bytes(relative, HudArt.Png.Encode(w, h, rgba, HudArt.Png.Deflate.SystemZlib));
}
