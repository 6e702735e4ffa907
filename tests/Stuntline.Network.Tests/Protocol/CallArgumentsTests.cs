/*
 * Checks the encoding of call arguments from both ends: what TryEncode writes must read back
 * equal, and what it refuses must leave the writer empty. The last theory skips the encoder and
 * hands raw bytes to IsValid and TryDecode, which have to agree in refusing them.
 */
using System.Numerics;
using LiteNetLib.Utils;

namespace Stuntline.Network.Tests.Protocol;

public sealed class CallArgumentsTests
{
    public static TheoryData<object?[]> Carried => new()
    {
        Array.Empty<object?>(),
        new object?[] { true, -7, 2.5f, "Ann : hello ünïcode", new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f), null },
        new object?[] { new[] { true, false }, new[] { 1, 2, 3 }, new[] { 0.5f }, new[] { "a", "" }, new[] { Vector3.UnitX }, new[] { Quaternion.Identity } },
    };

    [Theory]
    [MemberData(nameof(Carried))]
    public void Every_carried_type_round_trips(object?[] values)
    {
        var w = new NetDataWriter();
        Assert.True(CallArguments.TryEncode(w, values, out var error), error);
        var r = new WireReader(w.AsReadOnlySpan());
        // The block is read under the same size limit a receiver can apply, and Done then shows
        // that it took up everything the encoder wrote.
        var block = r.Block(Wire.MaxCallArgumentBytes);
        Assert.True(r.Done);
        Assert.True(CallArguments.IsValid(block));
        Assert.True(CallArguments.TryDecode(block, out var back));
        Assert.Equal(values, back);
    }

    /// <summary>
    /// The cases cover types outside the set, numbers that are not finite, a null inside a string
    /// array, and a string whose characters alone fill the limit and leave no room for the bytes
    /// around them.
    /// </summary>
    public static TheoryData<object?> Refused => new()
    {
        2.0,
        (long)3,
        new object(),
        float.NaN,
        new Vector3(float.PositiveInfinity, 0, 0),
        new[] { "a", null },
        new double[2],
        new string('x', Wire.MaxCallArgumentBytes),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Values_outside_the_set_or_too_large_are_refused_and_nothing_is_written(object? value)
    {
        var w = new NetDataWriter();
        Assert.False(CallArguments.TryEncode(w, [value], out var error));
        Assert.NotEmpty(error);
        // A zero length proves that a refusal part way through leaves no partial block behind in
        // the caller's packet.
        Assert.Equal(0, w.Length);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1 })]
    [InlineData(new byte[] { 1, 2, 0, 0 })]
    [InlineData(new byte[] { 1, 99 })]
    [InlineData(new byte[] { 1, 1, 2 })]
    [InlineData(new byte[] { 1, 4, 5, 0, 0x61 })]
    [InlineData(new byte[] { 1, 4, 2, 0, 0xC3, 0x28 })]
    [InlineData(new byte[] { 1, 3, 0, 0, 0xC0, 0x7F })]
    [InlineData(new byte[] { 1, 0x12, 0xFF, 0xFF })]
    [InlineData(new byte[] { 1, 0x10, 1, 0 })]
    [InlineData(new byte[] { 0, 0 })]
    [InlineData(new byte[] { 200 })]
    public void Malformed_blocks_are_refused(byte[] block)
    {
        Assert.False(CallArguments.IsValid(block));
        Assert.False(CallArguments.TryDecode(block, out _));
    }
}
