using System.Numerics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Tests.UI;

public sealed class UiScrollDragTests
{
    private sealed class List : Component, IScrollHandler, IDragHandler, IUiCommandReceiver
    {
        public float Scrolled;
        public Vector2 Dragged;
        public int Clicks;
        public void OnScroll(float notches) => Scrolled += notches;
        public void OnDrag(Vector2 canvasDelta) => Dragged += canvasDelta;
        public void OnUiCommand(string command, Component source) => Clicks++;
    }

    private static (UiFixture F, List List) NewList()
    {
        var f = new UiFixture();
        SceneObject layer = f.Layer("Layer");
        SceneObject panel = UiFixture.Box("Panel", layer, 0, 0, 600, 1000);
        panel.AddComponent(new Image { PointerTarget = true });
        List list = panel.AddComponent<List>();
        UiFixture.Box("Tile", panel, 100, 100, 200, 200).AddComponent<Button>().Commands.Add("BtnTileOnClick");
        UiFixture.Box("Outside", layer, 650, 0, 100, 100).AddComponent<Button>();
        return (f, list);
    }

    [Fact]
    public void The_wheel_reaches_the_nearest_scroll_handler_above_what_is_under_the_pointer_and_nothing_elsewhere()
    {
        var (f, list) = NewList();
        Assert.True(f.Ui.Scroll(UiFixture.At(150, 150), 2f));   // over a tile inside the list
        Assert.True(f.Ui.Scroll(UiFixture.At(500, 900), -1f));  // over the list's own background
        Assert.False(f.Ui.Scroll(UiFixture.At(700, 50), 1f));   // a button outside the list
        Assert.False(f.Ui.Scroll(UiFixture.At(150, 150), 0f));
        Assert.Equal(1f, list.Scrolled);
    }

    [Theory]
    [InlineData(5f, 0, 1)]      // a shaky click still clicks, and moves nothing
    [InlineData(120f, 120, 0)]  // past the threshold it is a drag: the list follows, the tile is not pressed
    public void A_press_on_a_tile_clicks_until_it_moves_past_the_threshold_then_drags_the_list(float moveUp, float dragged, int clicks)
    {
        var (f, list) = NewList();
        f.Ui.PointerDown(UiFixture.At(150, 150), PointerEventData.LeftButton);
        f.Ui.PointerMove(UiFixture.At(150, 150 + moveUp / 2));
        f.Ui.PointerMove(UiFixture.At(150, 150 + moveUp));
        f.Ui.PointerUp(UiFixture.At(150, 150 + moveUp), PointerEventData.LeftButton);

        Assert.Equal(dragged, list.Dragged.Y, 3);
        Assert.Equal(clicks, list.Clicks);
        Assert.False(f.Ui.IsDragging);

        // The next press starts afresh: a plain click after a drag clicks.
        f.Ui.PointerDown(UiFixture.At(150, 150), PointerEventData.LeftButton);
        f.Ui.PointerUp(UiFixture.At(150, 150), PointerEventData.LeftButton);
        Assert.Equal(clicks + 1, list.Clicks);
    }
}
