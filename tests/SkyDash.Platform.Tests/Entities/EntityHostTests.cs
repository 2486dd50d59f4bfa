/*
 * Checks the life of hosted entities: queued shows, init and show hooks, pooling on hide,
 * attachment between entities, and the errors for failed loads and misuse. FrameworkRig supplies
 * the engine, the asset texts and one log that takes both the entity hooks and the events, so a
 * single list comparison proves their relative order. A show is only requested by ShowEntity and
 * completes when the rig runs a frame, whereas hide, attach and detach act at once. TakeLog is
 * called between steps so that each assertion sees only what the last step caused.
 */
using SkyDash.Platform.Entities;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tests.Support;

namespace SkyDash.Platform.Tests.Entities;

public sealed class EntityHostTests
{
    private const string Player = "Assets/GameMain/Entities/Player.prefab";
    private const string Wings = "Assets/GameMain/Entities/Wings.prefab";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no entities, pools or log lines
    /// carry over between tests.
    /// </summary>
    private readonly FrameworkRig _rig = new();

    public EntityHostTests()
    {
        // The spine sits two levels below the root, which lets the attach test look it up both by
        // bare name and by path.
        _rig.Assets[Player] = """
            { "format": "skydash-prefab/1", "root": { "name": "Player", "position": [0, 0, 0],
              "children": [ { "name": "Bip001", "children": [ { "name": "Bip001 Spine1", "position": [0, 1, 0] } ] } ] } }
            """;
        _rig.Assets[Wings] = """{ "format": "skydash-prefab/1", "root": { "name": "Wings", "children": [ { "name": "L" }, { "name": "R" } ] } }""";
        // RecordingEntity needs the rig's log in its constructor, so it is registered with a
        // factory. Building it there puts its hook lines into the same log as the events.
        _rig.Entities.RegisterLogic(typeof(RecordingEntity), () => new RecordingEntity(_rig.Log));
    }

    [Fact]
    public void A_show_completes_on_a_later_frame_with_init_then_show_then_the_success_event()
    {
        _rig.Entities.ShowEntity(-1, typeof(RecordingEntity), Player, "Player_10001", 90, "data");
        Assert.True(_rig.Entities.IsLoadingEntity(-1));
        // Between request and completion an id counts as loading but not as present; the two
        // states never overlap in this test.
        Assert.False(_rig.Entities.HasEntity(-1));
        // No hook or event runs inside ShowEntity itself.
        Assert.Empty(_rig.Log);

        _rig.Frame();

        // The event comes last, so its listeners receive an entity that has already been
        // initialised and shown. The same user data goes to both hooks and to the event.
        Assert.Equal(["init -1 data", "show -1 data", "event show-success -1 RecordingEntity"], _rig.TakeLog());
        Assert.Equal("data", _rig.Received[0].UserData);
        HostedEntity entity = _rig.Entities.GetEntity(-1)!;
        Assert.Same(entity, _rig.Received[0].Subject);
        Assert.False(_rig.Entities.IsLoadingEntity(-1));
        Assert.True(entity.Logic.Available);
        Assert.True(entity.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, ((RecordingEntity)entity.Logic).AwakeCount);
        Assert.Equal(Player, entity.EntityAssetName);

        // Entities live in the persistent scene under "Entity Group - {name}", so a find of the group's
        // bare name reaches a level object of that name instead.
        SceneObject groupRoot = entity.EntityGroup.Root;
        Assert.Equal("Entity Group - Player_10001", groupRoot.Name);
        Assert.Same(groupRoot.Transform, entity.Transform.Parent);
        Assert.Equal(EntityHost.RootName, groupRoot.Transform.Parent!.SceneObject.Name);
        Assert.Same(_rig.Engine.Scenes.Persistent, entity.SceneObject.Scene);
        Scene level = _rig.Engine.Scenes.Create("Level_1");
        // Has the same name as the entity group, so the find below would return the wrong object
        // if group roots used the bare name.
        var marker = new SceneObject(_rig.Engine, "Player_10001", level);
        Assert.Same(marker, _rig.Engine.Scenes.Find("Player_10001"));

        // Updated from the frame it appeared in: completions run before the entities' updates.
        _rig.Frame(3);
        // One frame before and three here make four frames of 1/60 s; a first update missed in the
        // completing frame would give 3/60.
        Assert.Equal(4f / 60f, ((RecordingEntity)entity.Logic).UpdatedSeconds, 5);
    }

    [Fact]
    public void A_hidden_object_goes_back_to_its_pool_and_a_later_show_reuses_it_without_a_second_init()
    {
        _rig.Entities.ShowEntity(-1, typeof(RecordingEntity), Player, "Players", 0, "first");
        _rig.Frame();
        HostedEntity first = _rig.Entities.GetEntity(-1)!;
        // Changes the object before it is pooled; the log, not the scale, is what the reuse is
        // judged by.
        first.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);
        _rig.TakeLog();

        _rig.Entities.HideEntity(-1, "bye");

        // HideEntity needs no frame: hide, recycle and the event have all happened by the time it
        // returns. "bye" is not part of the logged lines.
        Assert.Equal(["hide -1", "recycle -1", "event hide-complete -1 Players"], _rig.TakeLog());
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(first.Logic.Available);
        Assert.False(_rig.Entities.HasEntity(-1));
        Assert.Equal(1, first.EntityGroup.PooledInstanceCount);
        // Remembers the total so the next frame can show that a pooled entity gets no updates.
        float updated = ((RecordingEntity)first.Logic).UpdatedSeconds;
        _rig.Frame();
        Assert.Equal(updated, ((RecordingEntity)first.Logic).UpdatedSeconds);

        _rig.Entities.ShowEntity(-2, typeof(RecordingEntity), Player, "Players", 0, "second");
        _rig.Frame();

        // The missing init line is the point: the pooled object was initialised under id -1 and is
        // only shown again under id -2.
        Assert.Equal(["show -2 second", "event show-success -2 RecordingEntity"], _rig.TakeLog());
        HostedEntity second = _rig.Entities.GetEntity(-2)!;
        // The very same HostedEntity now answers to the new id, so a reference kept from before
        // the hide refers to entity -2.
        Assert.Same(first, second);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal(0, second.EntityGroup.PooledInstanceCount);
        Assert.Equal(1, ((RecordingEntity)second.Logic).AwakeCount);

        // A pool is per asset and logic type: another logic on the same asset builds a new object.
        _rig.Entities.HideEntity(-2);
        _rig.Entities.ShowEntity<PlainEntity>(-3, Player, "Players");
        _rig.Frame();
        Assert.NotSame(first, _rig.Entities.GetEntity(-3));
        Assert.IsType<PlainEntity>(_rig.Entities.GetEntity(-3)!.Logic);
        // The object hidden as -2 is still waiting in the pool, because a show with another logic
        // type could not take it.
        Assert.Equal(1, _rig.Entities.GetEntityGroup("Players")!.PooledInstanceCount);
    }

    [Fact]
    public void Attach_runs_the_parent_hook_then_the_child_hook_and_hiding_the_parent_hides_the_child_first()
    {
        _rig.Entities.ShowEntity(-1, typeof(RecordingEntity), Player, "Player_10001");
        _rig.Entities.ShowEntity(-2, typeof(RecordingEntity), Wings, "Wings_20001");
        _rig.Frame();
        _rig.TakeLog();
        HostedEntity player = _rig.Entities.GetEntity(-1)!;
        HostedEntity wings = _rig.Entities.GetEntity(-2)!;
        // Moves the player away from the wings. If attaching kept the local pose instead of the
        // world pose, the wings would end up at x = 5 rather than 0.
        player.Transform.Position = new System.Numerics.Vector3(5, 0, 0);

        // A bare name is enough here: the transform is found although it is not a direct child of
        // the player.
        _rig.Entities.AttachEntity(-2, -1, "Bip001 Spine1");

        Assert.Equal(["-1 attached -2 at Bip001 Spine1", "-2 attach-to -1"], _rig.TakeLog());
        Transform spine = player.Transform.FindDeep("Bip001 Spine1")!;
        Assert.Same(spine, wings.Transform.Parent);
        Assert.Same(player, _rig.Entities.GetParentEntity(-2));
        Assert.Equal(0f, wings.Transform.Position.X); // the base keeps the world pose

        _rig.Entities.DetachEntity(-2);
        Assert.Equal(["-1 detached -2", "-2 detach-from -1"], _rig.TakeLog());
        // Detaching returns the wings to their own group's root, not to the place the parent
        // entity has in the scene.
        Assert.Same(wings.EntityGroup.Root.Transform, wings.Transform.Parent);

        // Names the same bone by its path from the entity's root; both forms are accepted.
        _rig.Entities.AttachEntity(-2, -1, "Bip001/Bip001 Spine1");
        _rig.TakeLog();
        // Hiding the parent has to release the child first. Otherwise the wings would still hang
        // below an object that goes to the player's pool.
        _rig.Entities.HideEntity(-1);

        // The child goes through its whole sequence, from detach to its hide-complete event,
        // before the parent's own hide starts.
        Assert.Equal(
            ["-1 detached -2", "-2 detach-from -1", "hide -2", "recycle -2", "event hide-complete -2 Wings_20001",
             "hide -1", "recycle -1", "event hide-complete -1 Player_10001"],
            _rig.TakeLog());
        Assert.Same(wings.EntityGroup.Root.Transform, wings.Transform.Parent);
        // The child was pooled, not destroyed, so it can be shown again.
        Assert.False(wings.IsDestroyed);
    }

    [Fact]
    public void An_entity_hidden_while_loading_never_appears_and_reports_nothing()
    {
        _rig.Entities.ShowEntity(-1, typeof(RecordingEntity), Player, "Players");
        _rig.Entities.ShowEntity(-2, typeof(RecordingEntity), Player, "Players");
        _rig.Entities.ShowEntity(-3, typeof(RecordingEntity), Wings, "Wings");
        // Requests -1 and -2 share asset and group, so this also checks that dropping one load
        // leaves the other alone.
        _rig.Entities.HideEntity(-1);
        Assert.False(_rig.Entities.IsLoadingEntity(-1));
        _rig.Frame();
        _rig.Entities.ShowEntity(-4, typeof(RecordingEntity), Player, "Players");
        // Drops -4, which was requested after the frame that completed -2 and -3, so those two
        // stay shown.
        _rig.Entities.HideAllLoadingEntities();
        _rig.Frame(2);

        // No line mentions -1 or -4: a load hidden in time gives no success, failure or hide
        // event. The blank after "init -2" is where the missing user data would stand.
        Assert.Equal(["init -2 ", "show -2 ", "event show-success -2 RecordingEntity", "init -3 ", "show -3 ", "event show-success -3 RecordingEntity"], _rig.TakeLog());
        Assert.False(_rig.Entities.HasEntity(-1));
        Assert.False(_rig.Entities.HasEntity(-4));
        Assert.Equal(0, _rig.Entities.LoadingCount);

        _rig.Entities.HideAllLoadedEntities();
        Assert.Equal(0, _rig.Entities.EntityCount);
        // Two events, one each for -2 and -3, the only entities that were ever shown.
        Assert.Equal(2, _rig.TakeLog().Count(l => l.StartsWith("event hide-complete", StringComparison.Ordinal)));
    }

    [Fact]
    public void Shows_that_fall_due_in_one_frame_complete_in_priority_order()
    {
        // Requested in the order 10, 90, 80, so neither request order nor id order gives the
        // expected result.
        _rig.Entities.ShowEntity(-1, typeof(RecordingEntity), Wings, "Particles", 10);
        _rig.Entities.ShowEntity(-2, typeof(RecordingEntity), Player, "Players", 90);
        _rig.Entities.ShowEntity(-3, typeof(RecordingEntity), Wings, "Wings", 80);
        _rig.Frame();

        // In a line such as "event show-success -2 RecordingEntity" the third word is the entity
        // id.
        Assert.Equal(["-2", "-3", "-1"], _rig.Log.Where(l => l.StartsWith("event", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]));
    }

    /// <summary>
    /// The cases fail at different stages: reading the asset, parsing its JSON, and building the
    /// object from a template that parsed well.
    /// </summary>
    [Theory]
    [InlineData("missing asset", "Assets/GameMain/Entities/Nope.prefab' does not exist")]
    [InlineData("broken template", "Broken.prefab: malformed JSON")]
    [InlineData("unknown component", "Odd.prefab: unknown component type 'Rocket'")]
    public void A_show_that_cannot_build_its_object_fires_a_failure_naming_the_asset(string what, string expected)
    {
        _rig.Assets["Assets/GameMain/Entities/Broken.prefab"] = "{ \"format\": ";
        _rig.Assets["Assets/GameMain/Entities/Odd.prefab"] = """{ "format": "skydash-prefab/1", "root": { "name": "Odd", "components": [ { "type": "Rocket" } ] } }""";
        string asset = what switch
        {
            "missing asset" => "Assets/GameMain/Entities/Nope.prefab",
            "broken template" => "Assets/GameMain/Entities/Broken.prefab",
            _ => "Assets/GameMain/Entities/Odd.prefab",
        };

        // The call itself does not throw for a bad asset; the failure comes as an event once the
        // frame runs.
        _rig.Entities.ShowEntity(-7, typeof(RecordingEntity), asset, "FX", 0, "payload");
        _rig.Frame();

        // A single line means that neither init nor show ran before the failure.
        string line = Assert.Single(_rig.Log);
        Assert.StartsWith("event show-failure -7 FX: ", line);
        Assert.Contains(expected, line);
        Assert.Equal("payload", _rig.Received[0].UserData);
        Assert.False(_rig.Entities.HasEntity(-7));
        // The group exists although its only show failed, but no half-built object is left under
        // its root.
        Assert.Empty(_rig.Entities.GetEntityGroup("FX")!.Root.Transform.Children);
    }

    /// <summary>
    /// Each case must throw from the call itself, unlike a bad asset, which is reported by an
    /// event.
    /// </summary>
    [Theory]
    [InlineData("hide twice", "Cannot hide entity '-1'")]
    [InlineData("hide unknown", "Cannot hide entity '-99'")]
    [InlineData("show shown id", "Entity id '-1' is already shown")]
    [InlineData("show loading id", "Entity id '-5' is already being loaded")]
    [InlineData("wrong logic type", "'String' must be a concrete EntityLogic")]
    [InlineData("abstract logic type", "'EntityLogic' must be a concrete EntityLogic")]
    [InlineData("attach unknown", "Cannot attach entity '-99'")]
    [InlineData("attach to itself", "to itself")]
    [InlineData("attach into own child", "under its own descendant")]
    [InlineData("attach to a missing transform", "has no transform 'Tail'")]
    [InlineData("attach to a foreign transform", "is not part of entity '-1'")]
    public void Misuse_fails_loudly_with_a_message_naming_the_entity(string what, string expected)
    {
        // Every case starts with both entities shown, so -1 and -2 are valid ids, while -99, -5
        // and -6 are not in use yet.
        _rig.Entities.ShowEntity(-1, typeof(RecordingEntity), Player, "Players");
        _rig.Entities.ShowEntity(-2, typeof(RecordingEntity), Wings, "Wings");
        _rig.Frame();
        EntityHost host = _rig.Entities;
        // The switch only picks the action, and the action runs later inside ThrowsAny. A case
        // name that matches no arm throws here, outside that check, and so fails the test instead
        // of passing as an ArgumentException. In the arms with two calls the first is valid and
        // sets up the second: wings under player is allowed, but player under wings would then
        // close a loop.
        Action act = what switch
        {
            "hide twice" => () => { host.HideEntity(-1); host.HideEntity(-1); }
            ,
            "hide unknown" => () => host.HideEntity(-99),
            "show shown id" => () => host.ShowEntity(-1, typeof(RecordingEntity), Player, "Players"),
            "show loading id" => () => { host.ShowEntity(-5, typeof(RecordingEntity), Player, "Players"); host.ShowEntity(-5, typeof(RecordingEntity), Player, "Players"); }
            ,
            "wrong logic type" => () => host.ShowEntity(-6, typeof(string), Player, "Players"),
            "abstract logic type" => () => host.ShowEntity(-6, typeof(EntityLogic), Player, "Players"),
            "attach unknown" => () => host.AttachEntity(-99, -1),
            "attach to itself" => () => host.AttachEntity(-1, -1),
            "attach into own child" => () => { host.AttachEntity(-2, -1); host.AttachEntity(-1, -2); }
            ,
            "attach to a missing transform" => () => host.AttachEntity(-2, -1, "Tail"),
            "attach to a foreign transform" => () => host.AttachEntity(-2, -1, host.GetEntity(-2)!.Transform.Find("L")),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };

        Exception ex = Assert.ThrowsAny<Exception>(act);
        // Either exception type will do; if it is another one, its type name becomes the failure
        // message.
        Assert.True(ex is InvalidOperationException or ArgumentException, ex.GetType().Name);
        Assert.Contains(expected, ex.Message);
    }
}
