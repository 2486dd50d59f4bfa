namespace SkyDash.Platform.Resources;

/// <summary>Where asset files come from and how far they are trusted.</summary>
public enum ResourceMode
{
    /// <summary>Loose files under the content root, read as they are (content authoring).</summary>
    Editor,

    /// <summary>Files beside the executable, checked against the manifest before use.</summary>
    Package,

    /// <summary>Downloaded updates; known as a value so start-up can recognise it, but not supported.</summary>
    Updatable,
}
