using System.Xml;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Reads the game's XML dictionaries: &lt;Dictionaries&gt;&lt;Dictionary Language="English"&gt;
/// &lt;String Key=".." Value=".."/&gt;... Only the current language's strings are added.
/// </summary>
public sealed class XmlLocalizationHelper : IDictionaryParser
{
    /// <summary>
    /// With Prohibit the reader throws on a document type declaration, and the null resolver keeps
    /// it from fetching external resources.
    /// </summary>
    private static readonly XmlReaderSettings s_ReaderSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    public bool ParseData(LocalizationComponent localization, object dictionaryData, object? userData)
    {
        if (dictionaryData is not string dictionaryString)
        {
            Log.Warning($"Can not parse dictionary data which type '{dictionaryData?.GetType().FullName ?? "null"}' is invalid.");
            return false;
        }

        try
        {
            string currentLanguage = localization.Language.ToString();
            // Read as a stream, and the strings kept until the end: a document broken anywhere adds none.
            var strings = new List<(string Key, string Value)>();
            // Dictionaries declare no entities: a document type is refused before it can expand.
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), s_ReaderSettings))
            {
                if (reader.MoveToContent() != XmlNodeType.Element || reader.Name != "Dictionaries")
                    throw new XmlException("The document has no element 'Dictionaries'.");
                bool inLanguage = false;
                while (reader.Read())
                {
                    if (reader.NodeType != XmlNodeType.Element) continue;
                    if (reader.Depth == 1) inLanguage = reader.Name == "Dictionary" && reader.GetAttribute("Language") == currentLanguage;
                    else if (reader.Depth == 2 && inLanguage && reader.Name == "String")
                        strings.Add((reader.GetAttribute("Key") ?? "", reader.GetAttribute("Value") ?? ""));
                }
            }

            foreach (var (key, value) in strings)
            {
                if (!localization.AddRawString(key, value))
                {
                    Log.Warning($"Can not add raw string with key '{key}' which may be invalid or duplicate.");
                    return false;
                }
            }
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning($"Can not parse dictionary data with exception '{exception.Message}'.");
            return false;
        }
    }
}
