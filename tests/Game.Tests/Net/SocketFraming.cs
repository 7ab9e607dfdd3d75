using System.Buffers.Binary;
using Kalmir;

namespace Game.Tests.Net;

/// <summary>The peer's side of the frame format, written here independently of the routine.</summary>
internal static class SocketFraming
{
    public readonly record struct ClientFrame(bool Compressed, ushort Id, byte Category, byte[] Body);

    /// <summary>Decodes a client frame payload (the bytes after the length): unscramble, then inflate.</summary>
    public static ClientFrame DecodeClient(byte[] payload)
    {
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(1));
        byte[] body = payload[4..];
        SecurityUtil.Xor(body);
        bool compressed = payload[0] == 1;
        if (compressed) body = ZlibHelper.DeCompressBytes(body)!;
        return new ClientFrame(compressed, id, payload[3], body);
    }

    /// <summary>A server frame: body scrambled, then id, category and body compressed together when asked.</summary>
    public static byte[] Server(ushort id, byte category, byte[] body, bool compress)
    {
        byte[] scrambled = (byte[])body.Clone();
        SecurityUtil.Xor(scrambled);
        byte[] block = new byte[3 + scrambled.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(block, id);
        block[2] = category;
        scrambled.CopyTo(block, 3);
        if (compress) block = ZlibHelper.CompressBytes(block, 1)!;
        return WithLength(compress, block);
    }

    public static byte[] WithLength(bool flag, byte[] block)
    {
        byte[] frame = new byte[3 + block.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(block.Length + 1));
        frame[2] = flag ? (byte)1 : (byte)0;
        block.CopyTo(frame, 3);
        return frame;
    }
}
