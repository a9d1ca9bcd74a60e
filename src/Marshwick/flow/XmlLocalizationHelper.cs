/*
 * Turns dictionary XML text into strings held by the localization component. ParseData rejects
 * data that is not text, loads the document, checks its root element, then passes each entry of
 * the matching language to AddRawString. Failures end in a warning and false instead of an
 * exception, and entries added before the failure are not taken back.
 */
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
            var xmlDocument = new XmlDocument { XmlResolver = null };
            // Dictionaries declare no entities: a document type is refused before it can expand.
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), s_ReaderSettings)) xmlDocument.Load(reader);
            // A wrong root throws so that it takes the same path as malformed XML: the catch
            // below.
            XmlNode xmlRoot = xmlDocument.DocumentElement is { Name: "Dictionaries" } root ? root
                : throw new XmlException("The document has no element 'Dictionaries'.");
            foreach (XmlNode xmlNodeDictionary in xmlRoot.ChildNodes)
            {
                if (xmlNodeDictionary.Name != "Dictionary") continue;
                // The match is exact and case-sensitive: "english" does not match "English". A
                // dictionary without the attribute yields null and is skipped.
                if (xmlNodeDictionary.Attributes?.GetNamedItem("Language")?.Value != currentLanguage) continue;

                foreach (XmlNode xmlNodeString in xmlNodeDictionary.ChildNodes)
                {
                    if (xmlNodeString.Name != "String") continue;
                    string key = xmlNodeString.Attributes?.GetNamedItem("Key")?.Value ?? "";
                    string value = xmlNodeString.Attributes?.GetNamedItem("Value")?.Value ?? "";
                    // The first refusal stops the parse: if the third of five entries is refused,
                    // two stay added and the last two are never tried.
                    if (!localization.AddRawString(key, value))
                    {
                        Log.Warning($"Can not add raw string with key '{key}' which may be invalid or duplicate.");
                        return false;
                    }
                }
            }

            // Also reached when no dictionary matches the current language, so true does not prove
            // that a string was added.
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning($"Can not parse dictionary data with exception '{exception.Message}'.");
            return false;
        }
    }
}
