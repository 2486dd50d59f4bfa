namespace SkyDash.Platform.Localization;

/// <summary>Parses dictionary text into a <see cref="TextCatalog"/>; the game replaces the default with its own format.</summary>
public abstract class LocalizationHelperBase
{
    /// <summary>Adds the entries of <paramref name="dictionaryString"/>; false when the text cannot be used.</summary>
    public abstract bool ParseData(TextCatalog localizationManager, string dictionaryString, object? userData);
}
