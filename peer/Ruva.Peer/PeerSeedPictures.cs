using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>
/// The pictures of the sample jobs' answers. The seed holds only their records; each picture is drawn here when
/// the store is made (a small PNG: a sky, a wall with a door and a plate, tinted by the picture's id), so that
/// every seeded photo answer has a file for the app to fetch.
/// </summary>
public static class PeerSeedPictures
{
    public const int Width = 160, Height = 120;

    /// <summary>Writes a picture for every answer image of the jobs that has none yet, into the service's picture folder.</summary>
    public static void Draw(IEnumerable<JsonNode?> jobs, string pictureFolder)
    {
        foreach (var image in jobs.SelectMany(ImagesOf))
        {
            var id = PeerJson.IdOf(image);
            if (id == Guid.Empty) continue;
            var extension = PeerJson.String(image, "Extension") is { Length: > 0 } e ? e : "png";
            var path = Path.Combine(pictureFolder, PeerJson.Id(id) + "." + extension);
            if (File.Exists(path)) continue;
            Directory.CreateDirectory(pictureFolder);
            PeerStore.WriteBytes(path, Png(id));
        }
    }

    private static IEnumerable<JsonObject> ImagesOf(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    if (key == "AnswerImages" && value is JsonArray list)
                        foreach (var image in list.OfType<JsonObject>()) yield return image;
                    else
                        foreach (var image in ImagesOf(value)) yield return image;
                }
                break;
            case JsonArray array:
                foreach (var entry in array)
                    foreach (var image in ImagesOf(entry)) yield return image;
                break;
        }
    }

    /// <summary>The picture of an id as PNG bytes (8-bit RGB, no interlace).</summary>
    public static byte[] Png(Guid id)
    {
        var seed = id.ToByteArray();
        var wall = (R: (byte)(150 + seed[0] % 80), G: (byte)(120 + seed[1] % 80), B: (byte)(90 + seed[2] % 60));
        var rows = new byte[Height * (1 + Width * 3)];
        for (var y = 0; y < Height; y++)
        {
            var row = y * (1 + Width * 3);
            rows[row] = 0;
            for (var x = 0; x < Width; x++)
            {
                (byte R, byte G, byte B) c =
                    y < 40 ? ((byte)(110 + y), (byte)(160 + y), (byte)235) // sky, lighter towards the roof line
                    : x is >= 66 and < 94 && y >= 64 ? ((byte)70, (byte)50, (byte)40) // door
                    : x is >= 110 and < 140 && y is >= 54 and < 72 ? ((byte)220, (byte)220, (byte)210) // plate
                    : y >= 112 ? ((byte)90, (byte)90, (byte)90) // pavement
                    : wall;
                var at = row + 1 + x * 3;
                rows[at] = c.R;
                rows[at + 1] = c.G;
                rows[at + 2] = c.B;
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(rows);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        png.Write(four);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
