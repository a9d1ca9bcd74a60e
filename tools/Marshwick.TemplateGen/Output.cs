namespace Marshwick.TemplateGen;

/// <summary>Writes text files under a repository root and remembers which, so a check can compare them.</summary>
public sealed class Output(string root)
{
    private readonly List<string> m_Written = [];

    /// <summary>The files written so far, relative to the root, with '/' separators.</summary>
    public IReadOnlyList<string> Written => m_Written;

    public void Text(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
        m_Written.Add(relative);
    }
}
