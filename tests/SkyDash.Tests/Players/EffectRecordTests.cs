/*
 * Checks two kinds of state that are kept between uses: released ParticleData records and the
 * names made for entity ids. The record test changes the fields it compares, releases the record,
 * takes it back and measures it against one built by the constructor. The name test asks for an id
 * before and after PrepareEntityNames, so both ways must give the same text.
 */
using System.Numerics;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Players;

[Collection(GameCollection.Name)]
public sealed class EffectRecordTests
{
    [Fact]
    public void A_reused_effect_record_comes_back_as_new_and_a_second_release_throws()
    {
        ParticleData used = ParticleData.Take(-70, 40001);
        used.Name = "FXGetwings";
        used.Position = new Vector3(1f, 2f, 3f);
        used.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        used.Active = false;
        used.IsClear = false;
        used.ShowTime = 4f;
        ParticleData.Release(used);

        // Must follow the release directly, because the test expects this very instance back.
        ParticleData again = ParticleData.Take(-71, 40002);
        var fresh = new ParticleData(-71, 40002);

        Assert.Same(used, again);
        Assert.Equal(
            (fresh.Id, fresh.TypeId, fresh.Name, fresh.Position, fresh.Rotation, fresh.Active, fresh.IsClear, fresh.ShowTime),
            (again.Id, again.TypeId, again.Name, again.Position, again.Rotation, again.Active, again.IsClear, again.ShowTime));
        ParticleData.Release(again);
        var e = Assert.Throws<InvalidOperationException>(() => ParticleData.Release(again));
        Assert.Contains("-71", e.Message, StringComparison.Ordinal);
        // Takes out the record that the one successful release left in the pool.
        ParticleData.Take(-72, 40001);
    }

    [Theory]
    [InlineData(-3, "[Entity -3]")]
    [InlineData(-1, "[Entity -1]")]
    [InlineData(-513, "[Entity -513]")]
    [InlineData(-100000, "[Entity -100000]")]
    public void Entity_names_are_the_same_made_ahead_or_on_demand(int id, string expected)
    {
        Assert.Equal(expected, EntityExtension.EntityName(id));
        EntityExtension.PrepareEntityNames();
        Assert.Equal(expected, EntityExtension.EntityName(id));
        // Serial ids count down, so this id lies ahead of those handed out: a last id of -20 gives
        // -25.
        int upcoming = EntityExtension.LastSerialId - 5;
        Assert.Equal("[Entity " + upcoming + "]", EntityExtension.EntityName(upcoming));
        Assert.Same(EntityExtension.EntityName(upcoming), EntityExtension.EntityName(upcoming));
    }
}
