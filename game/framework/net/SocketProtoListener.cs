using Kalmir.Proto;

namespace Kalmir;

/// <summary>Registers the handlers of the server messages the client decodes.</summary>
public static class SocketProtoListener
{
    public static void AddProtoListener(SocketEvent socketEvent)
    {
        ArgumentNullException.ThrowIfNull(socketEvent);
        socketEvent.AddEventListener(ProtoIdDefine.Proto_GWS2C_ReturnRegClient, GWS2C_ReturnRegClientHandler.OnHandler);
        socketEvent.AddEventListener(ProtoIdDefine.Proto_WS2C_ReturnCreateRole, WS2C_ReturnCreateRoleHandler.OnHandler);
    }

    public static void RemoveProtoListener(SocketEvent socketEvent)
    {
        ArgumentNullException.ThrowIfNull(socketEvent);
        socketEvent.RemoveEventListener(ProtoIdDefine.Proto_GWS2C_ReturnRegClient, GWS2C_ReturnRegClientHandler.OnHandler);
        socketEvent.RemoveEventListener(ProtoIdDefine.Proto_WS2C_ReturnCreateRole, WS2C_ReturnCreateRoleHandler.OnHandler);
    }
}

/// <summary>Decodes the gateway's reply to client registration; the game does nothing further with it.</summary>
public static class GWS2C_ReturnRegClientHandler
{
    public static void OnHandler(byte[]? buffer) => Parse(buffer);

    public static GWS2C_ReturnRegClient Parse(byte[]? buffer) => GWS2C_ReturnRegClient.Parser.ParseFrom(buffer ?? Array.Empty<byte>());
}

/// <summary>Decodes the world server's reply to role creation; the game does nothing further with it.</summary>
public static class WS2C_ReturnCreateRoleHandler
{
    public static void OnHandler(byte[]? buffer) => Parse(buffer);

    public static WS2C_ReturnCreateRole Parse(byte[]? buffer) => WS2C_ReturnCreateRole.Parser.ParseFrom(buffer ?? Array.Empty<byte>());
}
