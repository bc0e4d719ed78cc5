using System.Text.Json;

namespace Ruva.Core.Records;

/// <summary>
/// Reads the first JSON value of a stream in chunks, so that a large file is never held whole
/// in memory, and stops after it: whatever follows the record is not looked at.
/// </summary>
internal static class RecordStream
{
    public static T? ReadFirst<T>(Stream stream, JsonSerializerOptions options)
    {
        // The serializer's resumable reader is only offered through the async API; over a stream
        // whose reads complete at once it runs to the end without ever leaving this thread.
        var values = JsonSerializer.DeserializeAsyncEnumerable<T>(new CompletedReadStream(stream), topLevelValues: true, options);
        var enumerator = values.GetAsyncEnumerator();
        try
        {
            var next = enumerator.MoveNextAsync();
            var has = next.IsCompleted ? next.GetAwaiter().GetResult() : next.AsTask().GetAwaiter().GetResult();
            return has ? enumerator.Current : default;
        }
        finally
        {
            var dispose = enumerator.DisposeAsync();
            if (!dispose.IsCompleted) dispose.AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>A read-only view of a stream whose asynchronous reads are done synchronously.</summary>
    private sealed class CompletedReadStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            new(inner.Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(inner.Read(buffer, offset, count));

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
