using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.SpringBones;

/// <summary>
/// Simulates its ordered bone list in late update (after animation has posed the bones), on
/// game time in steps of at most 1/60 s, unless the engine's frames are never drawn. Null
/// entries are skipped, so a list can be emptied while keeping its length.
/// </summary>
public sealed class SpringBoneManager : Component
{
    private const float MaxStep = 1f / 60f;
    private const int MaxSteps = 4;

    /// <summary>The bones in simulation order; replace the array or set its entries.</summary>
    public SpringBone?[] Bones { get; set; } = Array.Empty<SpringBone?>();

    // Nothing in a race reads a bone's swing, only the picture does.
    protected internal override void LateUpdate()
    {
        if (Engine.FramesAreDrawn) Simulate(Engine.Clock.DeltaTime);
    }

    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        int steps = Math.Min(MaxSteps, (int)MathF.Ceiling(dt / MaxStep));
        float step = MathF.Min(dt / steps, MaxStep);
        SpringBone?[] bones = Bones;
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < bones.Length; i++)
            {
                SpringBone? b = bones[i];
                if (b is not null && b.IsActiveAndEnabled) b.Step(step);
            }
        }
    }

    /// <summary>
    /// "SpringBoneManager": { "bones": ["BoneA", …] } (optional: names of descendants holding a
    /// SpringBone, found by deep child search once the tree is built; each gets this manager).
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("SpringBoneManager", static (s, context) =>
        {
            var manager = new SpringBoneManager();
            List<string> names = s.StringList("bones");
            if (names.Count == 0) return manager;
            JsonSettings settings = s;
            context.AfterBuild(() =>
            {
                var bones = new SpringBone?[names.Count];
                for (int i = 0; i < names.Count; i++)
                {
                    Transform? t = manager.Transform.FindDeep(names[i]);
                    SpringBone? bone = t?.SceneObject.GetComponent<SpringBone>();
                    bones[i] = bone ?? throw settings.Error($"'bones': no descendant '{names[i]}' with a SpringBone under '{manager.Name}'");
                    bone.Manager = manager;
                }
                manager.Bones = bones;
            });
            return manager;
        });
}
