/*
 * Moves characters and triggers about in a stepped world and checks which OnTriggerEnter calls
 * arrive. Runner makes a character without gravity and attaches a TriggerLog, which records the
 * collider of each call. A test then sets speeds, moves or switches objects, and steps the world
 * before reading the log, since entries are delivered during a step. The log can also switch off
 * the trigger or its own object inside the handler, which changes the world in the middle of a
 * step.
 */
using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Physics;

public sealed class TriggerTests
{
    public static TheoryData<string> TriggerKinds => new() { "box", "sphere", "capsule", "mesh" };

    [Theory]
    [MemberData(nameof(TriggerKinds))]
    public void Entry_fires_once_per_overlap_and_again_after_leaving_and_coming_back(string kind)
    {
        var f = new PhysicsFixture();
        // The trigger is centred at y = 1 because a runner's position is at its feet, on y = 0.
        Collider trigger = f.Shape(kind, new Vector3(0f, 1f, 0f), layer: 11, trigger: true);
        var (runner, _, log) = Runner(f, new Vector3(-5f, 0f, 0f));

        runner.MoveDirection = Vector3.UnitX;
        runner.Speed = 2f;
        // A step is 0.02 s, so 100 steps at speed 2 cover 4 units and end at x = -1.
        f.Step(100); // touches the surface at x = -1.4 and stays inside from then on
        Assert.Equal(new[] { trigger }, log.Entries);

        runner.Speed = 0f;
        runner.Transform.Position = new Vector3(-10f, 0f, 0f);
        // The world must step while the runner is away, so that the overlap is seen to end before
        // it comes back.
        f.Step(3);
        runner.Transform.Position = new Vector3(0f, 0f, 0f);
        f.Step(3);
        Assert.Equal(new[] { trigger, trigger }, log.Entries);
    }

    [Theory]
    [MemberData(nameof(TriggerKinds))]
    public void A_trigger_moved_onto_a_standing_character_fires_for_it(string kind)
    {
        var f = new PhysicsFixture();
        Collider cube = f.Shape(kind, new Vector3(50f, 1f, 0f), trigger: true);
        var (_, _, log) = Runner(f, Vector3.Zero);
        f.Step(5);
        Assert.Empty(log.Entries);

        // Only the trigger moves, so the entry cannot depend on the character having moved.
        cube.Transform.Position = new Vector3(0.3f, 1f, 0f);
        f.Step();

        Assert.Equal(new[] { cube }, log.Entries);
    }

    [Fact]
    public void A_trigger_reserved_for_one_character_reports_to_it_alone_until_released()
    {
        var f = new PhysicsFixture();
        Collider marker = f.Shape("box", new Vector3(0f, 1f, 0f), trigger: true);
        var (owner, _, ownerLog) = Runner(f, Vector3.Zero, "owner");
        // Half a unit from the owner, this one also stands inside the marker, so only the
        // reservation keeps its log empty.
        var (other, _, otherLog) = Runner(f, new Vector3(0.5f, 0f, 0f), "other");
        marker.TriggerFor = owner.SceneObject;
        f.Step(2);
        Assert.Equal(new[] { marker }, ownerLog.Entries);
        Assert.Empty(otherLog.Entries);
        Assert.True(owner.IsInTrigger(marker));
        Assert.False(other.IsInTrigger(marker));

        // Null opens the trigger to all. The other character has not moved, but for it the overlap
        // begins now.
        marker.TriggerFor = null;
        f.Step(2);
        Assert.Equal(new[] { marker }, ownerLog.Entries); // still inside: no second entry
        Assert.Equal(new[] { marker }, otherLog.Entries);
    }

    [Fact]
    public void A_deactivated_or_disabled_trigger_never_fires_and_a_returning_one_fires_again()
    {
        var f = new PhysicsFixture();
        Collider pickUp = f.Shape("sphere", new Vector3(0f, 1f, 0f), layer: 11, trigger: true);
        Collider water = f.Shape("box", new Vector3(0f, 1f, 6f), layer: 4, trigger: true);
        pickUp.SceneObject.SetActive(false);
        water.Enabled = false;
        var (runner, _, log) = Runner(f, new Vector3(0f, 0f, -4f));
        runner.MoveDirection = Vector3.UnitZ;
        runner.Speed = 5f;

        // 40 steps of 0.02 s at speed 5 cover 4 units, from z = -4 to the centre of the inactive
        // pick-up.
        f.Step(40); // through both, to z = 0
        Assert.Empty(log.Entries);

        runner.Speed = 0f;
        // Placed inside the water while it is disabled: standing there gives no entry until the
        // water is switched on.
        runner.Transform.Position = new Vector3(0f, 0f, 6f);
        f.Step(2);
        water.Enabled = true;
        f.Step(2);
        water.SceneObject.SetActive(false);
        // This step runs with the water gone, so the next activation starts a new overlap.
        f.Step(2);
        water.SceneObject.SetActive(true);
        f.Step(2);
        water.SceneObject.SetActive(false);
        water.SceneObject.SetActive(true); // gone and back between two steps still counts as a new overlap
        f.Step(2);
        // One entry each for enabling the collider, for reactivating its object, and for the off
        // and on without a step between.
        Assert.Equal(new[] { water, water, water }, log.Entries);
    }

    [Fact]
    public void A_fast_character_gets_the_entry_of_a_small_trigger_it_crosses_within_one_step()
    {
        var f = new PhysicsFixture();
        Collider small = f.Shape("sphere", new Vector3(0f, 1f, 0f), trigger: true);
        small.Transform.LocalScale = new Vector3(0.1f);
        // The character's radius is 0.4 and the sphere's 0.1. Its front is at z = -0.2 before the
        // step and its back at 0.2 after, so it overlaps at neither end and only the path between
        // can give the entry.
        var (runner, _, log) = Runner(f, new Vector3(0f, 0f, -0.6f));
        runner.MoveDirection = Vector3.UnitZ;
        runner.Speed = 60f; // 1.2 units per step: from one side of the 0.1-radius sphere to the other

        f.Step();

        // Shows that the runner really went past and was not stopped at the trigger.
        Assert.True(runner.Transform.Position.Z > 0.5f);
        Assert.Equal(new[] { small }, log.Entries);
    }

    [Fact]
    public void Only_characters_receive_entries_and_every_enabled_component_of_the_character_gets_one()
    {
        var f = new PhysicsFixture();
        Collider zone = f.Shape("box", new Vector3(0f, 1f, 0f), trigger: true);
        var bystander = new SceneObject(f.Engine, "crate");
        bystander.Transform.Position = new Vector3(0.2f, 1f, 0f);
        // The crate is a solid collider inside the zone with a log of its own; lacking a
        // character, it must hear nothing.
        bystander.AddComponent<BoxCollider>();
        var bystanderLog = bystander.AddComponent<TriggerLog>();
        var (runner, _, log) = Runner(f, Vector3.Zero);
        var second = runner.SceneObject.AddComponent<TriggerLog>();
        var muted = runner.SceneObject.AddComponent<TriggerLog>();
        muted.Enabled = false;
        // A trigger carried by another character counts for nobody.
        var (other, _, otherLog) = Runner(f, new Vector3(0.5f, 0f, 0f));
        // The aura moves with its parent and reaches both characters, so neither its carrier nor
        // the runner may log it.
        var carried = new SceneObject("aura", other.SceneObject);
        carried.AddComponent<SphereCollider>().IsTrigger = true;

        f.Step(3);

        // Three steps inside the zone still give one entry, and comparing whole lists also proves
        // the aura is absent.
        Assert.Equal(new[] { zone }, log.Entries);
        Assert.Equal(new[] { zone }, second.Entries);
        Assert.Equal(new[] { zone }, otherLog.Entries);
        Assert.Empty(muted.Entries);
        Assert.Empty(bystanderLog.Entries);
    }

    [Fact]
    public void A_pick_up_taken_by_one_character_is_gone_for_the_next_in_the_same_step()
    {
        var f = new PhysicsFixture();
        Collider pickUp = f.Shape("sphere", new Vector3(0f, 1f, 0f), layer: 11, trigger: true);
        var (_, _, first) = Runner(f, Vector3.Zero, "first");
        var (_, _, second) = Runner(f, new Vector3(0.2f, 0f, 0f), "second");
        first.DeactivateOnEntry = true;
        // Both would take the pick-up, so the outcome rests on order: the character added first is
        // served first, and its handler's change must count before the second is looked at.
        second.DeactivateOnEntry = true;

        f.Step(3);

        Assert.Equal(new[] { pickUp }, first.Entries);
        Assert.Empty(second.Entries);
        Assert.False(pickUp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_character_hidden_by_its_own_handler_gets_no_more_entries_that_step_and_fires_again_when_shown()
    {
        var f = new PhysicsFixture();
        Collider water = f.Shape("box", new Vector3(0f, 1f, 0f), layer: 4, trigger: true);
        Collider pickUp = f.Shape("sphere", new Vector3(0f, 1f, 0.5f), layer: 11, trigger: true);
        var (runner, _, log) = Runner(f, Vector3.Zero);
        // The handler hides the runner as soon as the water, on layer 4, is reported.
        log.HideOnLayer = 4;

        f.Step();
        // A single entry means the water came first and the pick-up, overlapped in the same step,
        // was dropped. The other order would have logged two.
        Assert.Single(log.Entries);
        Assert.False(runner.SceneObject.ActiveSelf);

        log.HideOnLayer = -1;
        runner.SceneObject.SetActive(true);
        f.Step();
        // One entry from before and two new ones: being hidden ended the water overlap, so it is
        // reported again together with the pick-up.
        Assert.Equal(3, log.Entries.Count);
        Assert.Contains(water, log.Entries);
        Assert.Contains(pickUp, log.Entries);
    }

    /// <summary>
    /// Gravity is zeroed so that a runner stays at the height it was given with no ground under it.
    /// The log goes on the character's own object, where entries are delivered.
    /// </summary>
    private static (CharacterController, CharacterMovement, TriggerLog) Runner(PhysicsFixture f, Vector3 feet, string name = "runner")
    {
        var (cc, movement) = f.Character(feet, name);
        movement.Gravity = Vector3.Zero;
        return (cc, movement, cc.SceneObject.AddComponent<TriggerLog>());
    }

    private sealed class TriggerLog : Component
    {
        public List<Collider> Entries { get; } = new();
        public bool DeactivateOnEntry { get; set; }
        /// <summary>
        /// Layers serve as bit positions in masks, so -1 matches none and leaves hiding off.
        /// </summary>
        public int HideOnLayer { get; set; } = -1;

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Recorded before anything is switched off, so the entry that causes the change is
            // itself counted.
            Entries.Add(other);
            if (DeactivateOnEntry) other.SceneObject.SetActive(false);
            if (other.Layer == HideOnLayer) SceneObject.SetActive(false);
        }
    }
}
