/*
 * Checks that parsed scenes and templates kept by the static SharedDescriptions can serve one
 * session after another without carrying over what a session did to its objects. The constructor
 * empties the store, turns sharing on and writes one scene and one prefab to a content folder;
 * Dispose turns sharing off again. Each call to Session builds a new rig and loader over that same
 * folder, so the tests rewrite the files between sessions and tell from the names found whether
 * the kept parse or the new text was used.
 */
using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tests.Entities;
using SkyDash.Platform.Tests.Resources;
using SkyDash.Platform.Tests.Support;

namespace SkyDash.Platform.Tests.Content;

/// <summary>Parsed scenes and templates kept across sessions, as a --jobs worker plays attempt after attempt.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SharedDescriptionsTests : IDisposable
{
    private const string Level = "Assets/GameMain/Scenes/Level_1.scene";
    private const string Player = "Assets/GameMain/Entities/Player.prefab";

    private const string LevelText = """
        { "format": "skydash-scene/1", "objects": [
          { "name": "Spline", "position": [1, 2, 3] },
          { "name": "VirtualCamera", "children": [ { "name": "Lens" } ] } ] }
        """;

    private const string PlayerText = """
        { "format": "skydash-prefab/1", "root": { "name": "Player",
          "children": [ { "name": "Bip001", "position": [0, 1, 0] } ] } }
        """;

    private readonly ContentFolder _content = new();

    public SharedDescriptionsTests()
    {
        // The store is process-wide, so it is emptied first: a test must not begin with what
        // another one left there.
        SharedDescriptions.Clear();
        SharedDescriptions.Enabled = true;
        _content.Write(Level, LevelText);
        _content.Write(Player, PlayerText);
    }

    public void Dispose()
    {
        SharedDescriptions.Enabled = false;
        SharedDescriptions.Clear();
        _content.Dispose();
    }

    [Fact]
    public void A_later_session_builds_what_the_files_hold_whatever_an_earlier_one_did_to_its_objects()
    {
        (FrameworkRig first, HostedEntity firstPlayer) = Session();
        SceneObject spline = first.Engine.Scenes.Find("Spline")!;
        spline.Transform.LocalPosition = new Vector3(9, 9, 9);
        spline.Name = "Moved";
        first.Engine.Scenes.Find("Lens")!.Destroy();
        firstPlayer.Transform.Find("Bip001")!.LocalPosition = new Vector3(5, 5, 5);
        // The extra object is created in the level's scene and then hung under the player, so the
        // prefab's instance gains a child its template lacks.
        new SceneObject(first.Engine, "Extra", first.Engine.Scenes.Get("Level_1")!).Transform.SetParent(firstPlayer.Transform);
        first.Frame();
        // A batch's content cannot change under it; changing it here shows the next session took
        // the parsed copy instead of reading the files again.
        _content.Write(Level, LevelText.Replace("Spline", "Edited"));
        _content.Write(Player, PlayerText.Replace("Bip001", "Edited"));

        (FrameworkRig second, HostedEntity secondPlayer) = Session();

        // The file now says Edited, so finding Spline at all proves the kept parse was used; (1,
        // 2, 3) instead of (9, 9, 9) proves the first session moved only its own object.
        SceneObject again = second.Engine.Scenes.Find("Spline")!;
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.LocalPosition);
        Assert.Null(second.Engine.Scenes.Find("Moved"));
        Assert.NotNull(second.Engine.Scenes.Find("Lens"));
        Assert.Equal(new Vector3(0, 1, 0), secondPlayer.Transform.Find("Bip001")!.LocalPosition);
        Assert.Null(secondPlayer.Transform.Find("Extra"));
        Assert.Equal(1, secondPlayer.Transform.ChildCount);
    }

    [Fact]
    public void A_file_that_failed_to_parse_is_read_again_and_nothing_is_kept_while_sharing_is_off()
    {
        // The JSON breaks off inside the objects array, so the load ends in a logged failure
        // event.
        _content.Write(Level, "{ \"format\": \"skydash-scene/1\", \"objects\": [");
        FrameworkRig broken = Rig();
        broken.Scenes.LoadScene(Level);
        broken.Frame();
        Assert.Contains(broken.TakeLog(), line => line.StartsWith("event scene-load-failed " + Level, StringComparison.Ordinal));

        _content.Write(Level, LevelText);
        Assert.NotNull(Session().Rig.Engine.Scenes.Find("Spline"));

        // The session above left a good parse behind, so the store is emptied once sharing is off.
        // The next session would fill it again if sharing were still on, and Edited would then not
        // be found.
        SharedDescriptions.Enabled = false;
        SharedDescriptions.Clear();
        Session();
        _content.Write(Level, LevelText.Replace("Spline", "Edited"));
        Assert.NotNull(Session().Rig.Engine.Scenes.Find("Edited"));
    }

    private FrameworkRig Rig()
    {
        var rig = new FrameworkRig();
        var loader = new ResourceLoader(_content.Root, ResourceMode.Editor);
        rig.Scenes.Reader = loader;
        rig.Entities.Reader = loader;
        return rig;
    }

    /// <summary>
    /// Both requests are made before the single frame that must complete them. If the player is
    /// missing, the rig's log becomes the assertion message.
    /// </summary>
    private (FrameworkRig Rig, HostedEntity Player) Session()
    {
        FrameworkRig rig = Rig();
        rig.Scenes.LoadScene(Level);
        rig.Entities.ShowEntity<PlainEntity>(-1, Player, "Players");
        rig.Frame();
        HostedEntity? player = rig.Entities.GetEntity(-1);
        Assert.True(player is not null, string.Join("\n", rig.Log));
        return (rig, player);
    }
}
