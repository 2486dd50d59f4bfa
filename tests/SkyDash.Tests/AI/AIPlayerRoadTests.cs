using System.Numerics;
using SkyDash.Platform.Logging;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.AI;

[Collection(GameCollection.Name)]
public sealed class AIPlayerRoadTests
{
    [Fact]
    public void Smoke()
    {
        using var race = new AiRace(TestLevel.Straight());
        race.StartRace();
        race.Frames(120);
        foreach (AIPlayerEntity ai in race.Stage.AIPlayerEntitys)
        {
            Console.WriteLine($"{ai.data!.Name} {race.StateOf(ai)?.Name} {ai.CachedTransform.Position} grounded {ai.characterController!.IsGrounded}");
        }
        Console.WriteLine($"my {race.My.fsm!.CurrentState} {race.My.CachedTransform.Position}");
        foreach (var e in race.Log.Entries) Console.WriteLine(e);
    }
}
