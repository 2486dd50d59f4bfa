using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Content;

/// <summary>Object templates by asset path, each read and parsed once, then instantiated many times.</summary>
public sealed class TemplateCache
{
    private readonly Dictionary<string, TemplateDescription> _templates = new(StringComparer.Ordinal);

    public void Clear() => _templates.Clear();

    /// <summary>The parsed template; false with a message naming the file when it cannot be read or parsed.</summary>
    public bool TryGet(string assetName, IAssetReader? reader, out TemplateDescription template, out string error)
    {
        if (_templates.TryGetValue(assetName, out template!))
        {
            error = "";
            return true;
        }
        if (reader is null)
        {
            error = $"Cannot read '{assetName}': no {nameof(IAssetReader)} is registered.";
            return false;
        }
        string? shared = SharedDescriptions.KeyOf(reader, assetName);
        if (SharedDescriptions.TryGet(shared, out template))
        {
            _templates.Add(assetName, template);
            error = "";
            return true;
        }
        if (!reader.TryReadBytes(assetName, out byte[] bytes, out error)) return false;
        try
        {
            template = TemplateReader.Parse(assetName, bytes);
        }
        catch (ContentException ex)
        {
            error = ex.Message;
            return false;
        }
        _templates.Add(assetName, template);
        SharedDescriptions.Keep(shared, template);
        return true;
    }
}
