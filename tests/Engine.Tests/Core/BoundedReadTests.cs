namespace Vorn.Engine.Tests.Core;

public sealed class BoundedReadTests
{
    /// <summary>A stream that hands out at most a few bytes a read, as a network stream does.</summary>
    private sealed class Trickle(byte[] data, int perRead) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, perRead));
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, perRead)]);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, perRead)], token);
    }

    private static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    // length of the data, the size they declare (a hint only), the limit, how many bytes a read gives
    public static TheoryData<int, long, long, int> Fits => new()
    {
        { 0, 0, 100, 7 },
        { 100, 0, 1000, 7 },
        { 100, 100, 100, 100 },
        { 100, 10, 1000, 3 },
        { 100, 5000, 1000, 64 },
        { 5000, 0, 1 << 20, 1000 },
        { 70_000, 0, 1 << 20, 4096 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public async Task Data_within_the_limit_come_back_whole_whatever_they_declare(int length, long declared, long max, int perRead)
    {
        var body = Body(length);
        Assert.Equal(body, BoundedRead.Read(new Trickle(body, perRead), declared, max));
        Assert.Equal(body, await BoundedRead.ReadAsync(new Trickle(body, perRead), declared, max, CancellationToken.None));
    }

    [Theory]
    [InlineData(101, 0, 100)]
    [InlineData(101, 101, 100)]
    [InlineData(20_000, 0, 16_384)]
    public async Task Data_over_the_limit_are_refused(int length, long declared, long max)
    {
        Assert.Null(BoundedRead.Read(new Trickle(Body(length), 50), declared, max));
        Assert.Null(await BoundedRead.ReadAsync(new Trickle(Body(length), 50), declared, max, CancellationToken.None));
    }

    /// <summary>A short reply of unknown length (a chunked response) costs about its own size, not a large first buffer.</summary>
    [Fact]
    public void A_short_body_of_unknown_length_allocates_little()
    {
        var body = Body(100);
        var streams = Enumerable.Range(0, 11).Select(_ => new Trickle(body, 100)).ToArray();
        BoundedRead.Read(streams[0], 0, 1 << 20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < streams.Length; i++) BoundedRead.Read(streams[i], 0, 1 << 20);
        long each = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Assert.InRange(each, body.Length, 2048);
    }
}
