namespace Marshwick.Framework;

/// <summary>Turns dictionary data into strings: the game's parser calls <see cref="LocalizationComponent.AddRawString"/> per pair.</summary>
public interface IDictionaryParser
{
    /// <summary>Parses dictionary data (text, or bytes for binary dictionaries); false when it could not be read.</summary>
    bool ParseData(LocalizationComponent localization, object dictionaryData, object? userData);
}
