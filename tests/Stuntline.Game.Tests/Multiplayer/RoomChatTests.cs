/*
 * Checks the chat panel shown while driving in a room. The constructor installs a connected fake
 * service and then ensures the session, which passes messages between service and panel; Build
 * puts the panel on a canvas and runs a frame. While the input is open the chat is the vehicle's
 * input source, so typed letters do not steer the car.
 */
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class RoomChatTests : GameplayFixture
{
    private readonly FakeRoomService net = new() { IsConnected = true, InRoom = true, NickName = "Ann" };

    public RoomChatTests()
    {
        // The order matters: the old session is dropped, the fake becomes current, and only then
        // is a session created to work with it.
        RoomSession.ResetForTests();
        NetworkServices.Current = net;
        RoomSession.Ensure();
    }

    public override void Dispose()
    {
        RoomSession.ResetForTests();
        base.Dispose();
    }

    private RoomChat Build()
    {
        var canvas = HudBuilder.Canvas("InRaceCanvas", 10);
        var chat = RoomChatHud.Build(canvas.transform);
        Frame();
        return chat;
    }

    [Fact]
    public void TypingTakesTheKeysFromTheCarAndSendingGivesThemBack()
    {
        var chat = Build();
        Assert.True(chat.Panel!.activeSelf);
        Assert.False(chat.MessageInput!.gameObject.activeSelf);

        chat.Open();
        Assert.Same(chat, VehicleInput.overrideSource);
        Assert.True(RoomChat.TookKeysThisFrame);
        // The null character disappears without a trace, while the line break becomes one space,
        // so the words on either side stay apart.
        chat.Submit("see\u0000 you\r\nat the ramp");
        var sent = Assert.Single(net.Sent);
        Assert.Equal(("RPCChat", RpcTarget.AllBuffered), (sent.Name, sent.Target));
        Assert.Equal(new object?[] { "Ann", "see you at the ramp" }, sent.Args);
        Assert.Null(VehicleInput.overrideSource);
        Assert.False(chat.MessageInput.gameObject.activeSelf);
        Frame();
        Assert.False(RoomChat.TookKeysThisFrame);

        // A blank message sends nothing.
        chat.Open();
        chat.Submit(" \t ");
        Assert.Single(net.Sent);
    }

    [Fact]
    public void TheMapShowsTheRoomsLatestSevenLines()
    {
        var chat = Build();
        for (var i = 1; i <= 9; i++)
        {
            net.Receive("RPCChat", RoomSession.ChatView, "Bob", "line " + i);
        }

        Frame();
        var lines = chat.LinesContent!.GetComponentsInChildren<ChatLine>().Select(l => l.text!.text).ToArray();
        // Nine lines arrive and seven fit, so Range(3, 7) yields the numbers 3 to 9 in order of
        // arrival.
        Assert.Equal(Enumerable.Range(3, 7).Select(i => "Bob : line " + i), lines);
    }

    [Fact]
    public void DrivingAloneShowsNoChat()
    {
        // Cleared before Build, because the panel's visibility is read after its first frame.
        net.InRoom = false;
        var chat = Build();
        Assert.False(chat.Panel!.activeSelf);
    }
}
