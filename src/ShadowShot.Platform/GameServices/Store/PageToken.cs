using System.Buffers.Text;
using System.Text;

namespace ShadowShot.Platform.GameServices.Store;

/// <summary>
/// What a next-page token carries: the board, the collection, who asked, and the place of the last row given
/// (its score and record number), so the next page starts right after it without a gap or a repeat. Sent as
/// URL-safe Base64; a token is only a bookmark, and one that does not decode is refused.
/// </summary>
readonly record struct PageToken(string BoardId, LeaderboardCollection Collection, string Requester, long Score, long Seq)
{
    const byte Version = 1;

    public string Encode()
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Version);
            writer.Write((byte)Collection);
            writer.Write(BoardId);
            writer.Write(Requester);
            writer.Write(Score);
            writer.Write(Seq);
        }
        return Base64Url.EncodeToString(buffer.ToArray());
    }

    public static bool TryDecode(string? text, out PageToken token)
    {
        token = default;
        if (string.IsNullOrEmpty(text) || text.Length > 1024) return false;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(Base64Url.DecodeFromChars(text)), Encoding.UTF8);
            if (reader.ReadByte() != Version) return false;
            var collection = (LeaderboardCollection)reader.ReadByte();
            if (!Enum.IsDefined(collection)) return false;
            token = new PageToken(reader.ReadString(), collection, reader.ReadString(), reader.ReadInt64(), reader.ReadInt64());
            return reader.BaseStream.Position == reader.BaseStream.Length;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or DecoderFallbackException)
        {
            return false;
        }
    }
}
