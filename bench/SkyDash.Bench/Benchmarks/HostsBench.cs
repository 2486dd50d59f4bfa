/*
 * Measures the time and managed allocation of one framework frame while entities and forms are
 * live. Run fills the rig's in-memory asset reader with small prefabs from AddAssets, shows 24
 * player and wings pairs, opens two forms and attaches the wings. It then drives the host through
 * a local Frame function, first to warm up and then under measurement. The entity and form logics
 * only add up elapsed time, so the figures are mostly the hosts' own work. The exit code depends
 * on allocation alone; the frame time is just printed.
 */
using System.Diagnostics;
using System.Text;
using SkyDash.Platform.Core;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Tests.Support;

namespace SkyDash.Bench;

/// <summary>
/// Framework hosts during a race: 48 shown entities and two open forms updated every frame, plus a
/// pick-up effect shown and hidden every 10 frames. Target: no allocation per frame once warm.
/// </summary>
public sealed class HostsBench : IBenchmark
{
    /// <summary>
    /// Stores one JSON prefab per path. A path shown or opened in Run must be listed here, and the
    /// child "Bip001 Spine1" must keep its name because Run attaches the wings to it.
    /// </summary>
    private static void AddAssets(MemoryAssetReader assets)
    {
        string[] paths =
        {
            "Assets/GameMain/Entities/Player0.prefab", "Assets/GameMain/Entities/Player1.prefab", "Assets/GameMain/Entities/Player2.prefab",
            "Assets/GameMain/Entities/Player3.prefab", "Assets/GameMain/Entities/Player4.prefab", "Assets/GameMain/Entities/Player5.prefab",
            "Assets/GameMain/Entities/Wings.prefab", "Assets/GameMain/Entities/FXGetwings.prefab",
            "Assets/GameMain/UI/UIForms/PlayForm.prefab", "Assets/GameMain/UI/UIForms/Ranking.prefab",
        };
        foreach (string assetPath in paths)
        {
            string name = Path.GetFileNameWithoutExtension(assetPath);
            // Only paths containing "UIForms" get the BenchForm component; its type string must
            // match the name Run registers. Entity prefabs list none, as their logic type is given
            // to ShowEntity.
            string components = assetPath.Contains("UIForms", StringComparison.Ordinal) ? """[ { "type": "BenchForm" } ]""" : "[]";
            assets[assetPath] = $$"""
                { "format": "skydash-prefab/1", "root": { "name": "{{name}}", "components": {{components}},
                  "children": [ { "name": "Bip001", "children": [ { "name": "Bip001 Spine1" } ] }, { "name": "L" }, { "name": "R" } ] } }
                """;
        }
    }

    private sealed class BenchEntity : EntityLogic
    {
        public float Seconds;

        protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Seconds += elapseSeconds;
    }

    private sealed class BenchForm : UIFormLogic
    {
        public float Seconds;

        protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Seconds += realElapseSeconds;
    }

    public string Name => "hosts";

    public string Description => "framework hosts: entities and forms updated per frame, allocation check";

    public int Run(string[] args)
    {
        var rig = new FrameworkRig(recordEvents: false);
        rig.Registry.Register("BenchForm", (_, _) => new BenchForm());
        AddAssets(rig.Assets);
        EntityHost entities = rig.Entities;
        FormHost forms = rig.Forms;
        entities.RegisterLogic<BenchEntity>();
        forms.AddUIGroup("Default", 1);
        HeadlessHost host = rig.Host;

        int id = 0;
        for (int i = 0; i < 24; i++)
        {
            // Ids count down from -1, so pair i has player -2i-1 and wings -2i-2: -1 and -2 for i
            // = 0, -47 and -48 for i = 23. The attach loop below recomputes them from this
            // pattern.
            int player = --id;
            int wings = --id;
            entities.ShowEntity<BenchEntity>(player, $"Assets/GameMain/Entities/Player{i % 6}.prefab", $"Player_{i}");
            entities.ShowEntity<BenchEntity>(wings, "Assets/GameMain/Entities/Wings.prefab", $"Wings_{i}");
        }
        forms.OpenUIForm("Assets/GameMain/UI/UIForms/PlayForm.prefab", "Default");
        forms.OpenUIForm("Assets/GameMain/UI/UIForms/Ranking.prefab", "Default");
        host.RunFrame();
        for (int i = 0; i < 24; i++) entities.AttachEntity(-2 * i - 2, -2 * i - 1, "Bip001 Spine1");

        // Outside the range -1 to -48 used by the pairs, so the effect never shares an id with
        // them.
        const int fxId = -1000;
        // Called directly and never turned into a delegate, so its captured variables need no heap
        // closure that would count as allocation.
        void Frame(int frame)
        {
            if (frame % 10 == 0) entities.ShowEntity<BenchEntity>(fxId, "Assets/GameMain/Entities/FXGetwings.prefab", "FXGetwings_40001");
            // Shown on frames 0, 10, 20 and hidden on 5, 15, 25, so the id is released before it
            // is shown again.
            if (frame % 10 == 5 && entities.HasEntity(fxId)) entities.HideEntity(fxId);
            host.RunFrame();
        }

        // 600 frames make 60 whole show and hide cycles, so the measured loop can restart at frame
        // 0 with the effect already hidden.
        for (int f = 0; f < 600; f++) Frame(f);
        const int frames = 60_000;
        // The stopwatch is made first: it is an object, and its 40 bytes are not the hosts'.
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int f = 0; f < frames; f++) Frame(f);
        watch.Stop();
        // Read before the report is printed, since formatting those strings allocates. The counter
        // covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"hosts: {entities.EntityCount} entities, 2 forms, effect churn every 10 frames");
        Console.WriteLine($"  {watch.Elapsed.TotalMicroseconds / frames:F2} us per frame");
        // The cast keeps fractions: 40 bytes over 60,000 frames is about 0.0007 and misses the
        // target, where integer division would give 0.
        return Target.AtMostOf("bytes allocated per frame", (double)allocated / frames, 0, "bytes").Met ? 0 : 1;
    }
}
