namespace Cicerone.Engine;

/// <summary>
/// A read-only stream that refuses to read more than a budget of bytes in all: a decoder looking
/// through garbage for something it knows gives up after that many, whatever it was given.
/// </summary>
internal sealed class ReadBudgetStream : Stream
{
    private readonly Stream inner;
    private long left;

    public ReadBudgetStream(Stream inner, long budget)
    {
        this.inner = inner;
        left = budget;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return 0;
        if (left <= 0) throw new SoundFormatException("no sound found in what was read of it");
        var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
        left -= n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
