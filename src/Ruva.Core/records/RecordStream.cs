using System.Buffers;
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
        // Nearly every file holds just the record, so it is read straight through first; only a
        // file that fails (text after the record, or damage) is read again, up to the record's end.
        if (stream.CanSeek)
        {
            try
            {
                return JsonSerializer.Deserialize<T>(stream, options);
            }
            catch (JsonException)
            {
                stream.Position = 0;
            }
        }
        return JsonSerializer.Deserialize<T>(new FirstValueStream(stream), options);
    }

    /// <summary>
    /// A read-only view of a stream that ends where its first top-level object or array ends.
    /// It follows only brackets and strings, which is enough to find the end without parsing.
    /// </summary>
    internal sealed class FirstValueStream(Stream inner) : Stream
    {
        private static readonly SearchValues<byte> Structural = SearchValues.Create("{}[]\""u8);
        private static readonly SearchValues<byte> InString = SearchValues.Create("\"\\"u8);

        private bool _started;
        private bool _passThrough;
        private bool _ended;
        private bool _inString;
        private bool _escape;
        private int _depth;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_ended) return 0;
            var read = inner.Read(buffer);
            if (read == 0 || _passThrough) return read;
            var end = FindEnd(buffer[..read]);
            if (end < 0) return read;
            _ended = true;
            return end + 1;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            new(Read(buffer.Span));

        /// <summary>Index of the byte that closes the first value within this chunk, or -1.</summary>
        private int FindEnd(ReadOnlySpan<byte> chunk)
        {
            var i = 0;
            if (!_started)
            {
                while (i < chunk.Length && chunk[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) i++;
                if (i == chunk.Length) return -1;
                _started = true;
                if (chunk[i] is not ((byte)'{' or (byte)'['))
                {
                    // A bare value at the top: the serializer reads it to the end as usual.
                    _passThrough = true;
                    return -1;
                }
            }

            while (i < chunk.Length)
            {
                if (_escape)
                {
                    _escape = false;
                    i++;
                    continue;
                }
                if (_inString)
                {
                    var at = chunk[i..].IndexOfAny(InString);
                    if (at < 0) return -1;
                    i += at;
                    if (chunk[i] == (byte)'\\') _escape = true;
                    else _inString = false;
                    i++;
                    continue;
                }
                var next = chunk[i..].IndexOfAny(Structural);
                if (next < 0) return -1;
                i += next;
                switch (chunk[i])
                {
                    case (byte)'"':
                        _inString = true;
                        break;
                    case (byte)'{' or (byte)'[':
                        _depth++;
                        break;
                    default:
                        if (--_depth == 0) return i;
                        break;
                }
                i++;
            }
            return -1;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
