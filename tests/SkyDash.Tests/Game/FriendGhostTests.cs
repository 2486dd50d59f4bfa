/*
 * Imports a friend's ghost into a running game and follows it to the on-screen notice and the
 * level chooser, then imports the same bytes damaged to see the refusal explained.
 */
using System.Numerics;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class FriendGhostTests
{
    [Fact]
    public void An_imported_ghost_is_told_on_screen_and_marks_its_level_in_the_chooser_and_a_refused_one_says_why()
    {
        using var g = new LaunchedGame(level: 1);
        g.RunUntil("the game runs", () => g.Session.IsRunning);
        ScreenNotice notice = g.Engine.Services.Get<ScreenNotice>();
        var friend = new GhostRun(12, "Bo", 33.5f, [Vector4.Zero, Vector4.One], "1.0", new string('d', 64));

        Assert.NotNull(FriendGhosts.Import("/far/away/bo.ghost", friend.ToBytes()));
        Assert.Equal("Ghost Bo  33.5 s joins your next race on level 12", notice.Text);

        g.Session.OpenLevels();
        LevelForm levels = g.WaitForForm<LevelForm>(UIFormId.LevelForm);
        var marked = new List<int>();
        // The first page is read before any scrolling, and ScrollRows ends the loop by returning
        // false when it cannot go on.
        do
        {
            for (int slot = 0; slot < LevelForm.TileCount; slot++)
            {
                if (levels.ShowsGhostMark(slot)) marked.Add(levels.LevelAt(slot));
            }
        }
        while (levels.ScrollRows(LevelForm.VisibleRows));
        // Pages may overlap, so a level seen twice counts once.
        Assert.Equal([12], marked.Distinct());

        byte[] damaged = friend.ToBytes();
        // One flipped bit in the last byte is enough to break the checksum.
        damaged[^1] ^= 1;
        Assert.Null(FriendGhosts.Import("/far/away/bad.ghost", damaged));
        Assert.Equal("The ghost file 'bad.ghost' is not used: its checksum does not match", notice.Text);

        // Half a second past the notice's time, at 60 frames a second.
        g.Host.RunFrames((int)((ScreenNotice.ShownSeconds + 0.5f) * 60));
        Assert.Equal("", notice.Text);
    }
}
