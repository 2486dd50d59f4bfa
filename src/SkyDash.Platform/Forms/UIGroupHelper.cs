using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Forms;

/// <summary>
/// Lives on a UI group's root object and turns the group's depth into drawing order. The host
/// adds it when the group is created and calls <see cref="SetDepth"/> then and whenever the
/// group's depth changes. A game helper derives from it to sort its drawing layer.
/// </summary>
public class UIGroupHelper : Component
{
    public int Depth { get; private set; }

    public virtual void SetDepth(int depth) => Depth = depth;
}
