using System.Buffers.Binary;
using Google.Protobuf;
using HallPB;

namespace HotFix;

/// <summary>The message-code handler table and sending on the current session.</summary>
public partial class NetMgr
{
    private readonly Dictionary<ProtoCode, Action<byte[]>> proto2Action = new();

    /// <summary>The current session; set and cleared only by the client manager.</summary>
    public Session? SessionClient;

    partial void OnCreated()
    {
        // Start-up wires this manager's services in once it has made it (AppMain).
        AddHandler(ProtoCode.ETokenLoginResult, OnTokenLoginResult);
        AddHandler(ProtoCode.EHeartBeat, OnHeartBeat);
    }

    /// <summary>The code's name as the schema spells it (E_Gacha), or its number.</summary>
    public static string CodeName(ProtoCode code) => Client.Protocol.ProtoCodeNames.Of(code);

    public void AddHandler(ProtoCode code, Action<byte[]> handler)
    {
        if (!proto2Action.TryAdd(code, handler))
        {
            NetLog.Error("AddHandler失败: " + CodeName(code) + " 重复注册处理函数");
        }
    }

    public void RemoveHandler(ProtoCode code)
    {
        if (!proto2Action.Remove(code))
        {
            NetLog.Warning("RemoveHandler失败：" + CodeName(code) + " 没有注册对应的处理函数");
        }
    }

    public Action<byte[]>? GetHandler(ProtoCode code)
    {
        if (proto2Action.TryGetValue(code, out var handler))
        {
            return handler;
        }
        NetLog.Error("GetHandler失败：" + CodeName(code) + " 没有注册对应的处理函数 ");
        return null;
    }

    /// <summary>Payload = big-endian code + message. Dropped when no session is current.</summary>
    public void SendAsync(ProtoCode code, IMessage message)
    {
        var payload = BuildPayload(code, message);
        SessionClient?.SendAsync(payload);
    }

    public static byte[] BuildPayload(ProtoCode code, IMessage message)
    {
        var size = message.CalculateSize();
        var payload = new byte[4 + size];
        BinaryPrimitives.WriteInt32BigEndian(payload, (int)code);
        message.WriteTo(payload.AsSpan(4));
        return payload;
    }

    /// <summary>Sends a token login; nothing calls it.</summary>
    public void SendTokenLogin(string id, string token) =>
        SendAsync(ProtoCode.ETokenLogin, new TokenLogin { Id = id, Token = token });

    public bool Connected => true;

    public void Dispose()
    {
        proto2Action.Clear();
        heartTimer?.Dispose();
        heartTimer = null;
        if (NetRoot != null)
        {
            Engine.GameHost.DestroyImmediate(NetRoot);
        }
        instance = null;
    }
}
