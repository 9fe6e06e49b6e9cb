/*
 * Checks that a PackerObject subclass hands out its state as bytes through Data and takes it back
 * when bytes are assigned. Assignment unpacks a PackedProfile and passes it to the target's
 * Update, which copies the members and counts the call. That counter lets the tests tell one
 * update from none.
 */
using MessagePack;

namespace Vessa.Tests.Framework.Common;

public sealed class PackedProfile : PackerObject<PackedProfile>
{
    public string Name { get; set; } = "";

    public int Level;

    public List<float> Scores { get; set; } = new();

    public int Updates { get; private set; }

    public override void Update(PackedProfile data)
    {
        Updates++;
        Name = data.Name;
        Level = data.Level;
        // Takes over the list of the unpacked object without copying it.
        Scores = data.Scores;
    }
}

public sealed class PackerObjectTests
{
    [Fact]
    public void DataRoundTripsThroughUpdate()
    {
        var source = new PackedProfile { Name = "sawyer", Level = 7, Scores = [1.5f, 2f] };
        var target = new PackedProfile();

        target.Data = source.Data;

        Assert.Equal(1, target.Updates);
        Assert.Equal("sawyer", target.Name);
        Assert.Equal(7, target.Level);
        Assert.Equal([1.5f, 2f], target.Scores);
    }

    [Theory]
    [InlineData(new byte[] { 0xc1 })]
    [InlineData(new byte[] { 0x93, 0x01 })]
    [InlineData(new byte[] { 0x2a })]
    public void BytesThatDoNotUnpackThrowAndLeaveTheObjectAsItWas(byte[] bytes)
    {
        var target = new PackedProfile { Name = "kept", Level = 3 };

        Assert.Throws<MessagePackSerializationException>(() => target.Data = bytes);

        // Zero updates shows that unpacking fails before Update is reached, so no member can be
        // left half copied.
        Assert.Equal(0, target.Updates);
        Assert.Equal("kept", target.Name);
        Assert.Equal(3, target.Level);
    }
}
