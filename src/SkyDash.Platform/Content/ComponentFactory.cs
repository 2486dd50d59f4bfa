using System.Text.Json;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Content;

/// <summary>Builds one component from its JSON settings in a scene or object template.</summary>
public delegate Component ComponentFactory(JsonSettings settings, ContentContext context);
