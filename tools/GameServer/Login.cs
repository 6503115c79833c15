using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace GameServer;

/// <summary>The login request the client sends after the publisher SDK's login.</summary>
public sealed record LoginRequest(string Openid, string Timestamp, string Sign);

/// <summary>
/// Message 10: the client's login claim, checked against the login key. The messages are those of
/// login.proto; the descriptor below is that file's, for the scripts' pb.
/// </summary>
public static class Login
{
    public const uint Action = 10;

    /// <summary>Largest text field the server reads from a login request.</summary>
    public const int MaxField = 1024;

    /// <summary>The descriptor set of login.proto, for the scripts' pb.</summary>
    public static byte[] DescriptorSet()
    {
        static FieldDescriptorProto Text(string name, int number, string json) => new()
        {
            Name = name, Number = number, JsonName = json,
            Label = FieldDescriptorProto.Types.Label.Optional,
            Type = FieldDescriptorProto.Types.Type.String,
        };
        var file = new FileDescriptorProto { Name = "login.proto", Package = "game", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "LoginRequest",
            Field = { Text("openid", 1, "openid"), Text("timestamp", 2, "timestamp"), Text("sign", 3, "sign") },
        });
        file.MessageType.Add(new DescriptorProto
        {
            Name = "LoginReply",
            Field = { Text("openid", 1, "openid"), Text("role_name", 2, "roleName") },
        });
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>Lower-case hex HMAC-SHA256 of openid + "\n" + timestamp under the key.</summary>
    public static string Sign(string key, string openid, string timestamp) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(openid + "\n" + timestamp)));

    /// <summary>Whether the request carries the key's sign; with no key every login is refused.</summary>
    public static bool Verify(string? key, LoginRequest request)
    {
        if (string.IsNullOrEmpty(key) || request.Openid.Length == 0) return false;
        byte[] expected = Encoding.ASCII.GetBytes(Sign(key, request.Openid, request.Timestamp));
        byte[] given = Encoding.UTF8.GetBytes(request.Sign);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    public static byte[] EncodeRequest(LoginRequest request)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        WriteText(output, 1, request.Openid);
        WriteText(output, 2, request.Timestamp);
        WriteText(output, 3, request.Sign);
        output.Flush();
        return buffer.ToArray();
    }

    /// <summary>Reads a request; unknown fields are skipped, a damaged one or an over-long text gives null.</summary>
    public static LoginRequest? DecodeRequest(byte[] payload)
    {
        try
        {
            var input = new CodedInputStream(payload);
            string openid = string.Empty, timestamp = string.Empty, sign = string.Empty;
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                switch (tag)
                {
                    case 10: openid = ReadText(input); break;
                    case 18: timestamp = ReadText(input); break;
                    case 26: sign = ReadText(input); break;
                    default: input.SkipLastField(); break;
                }
            }
            return new LoginRequest(openid, timestamp, sign);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException)
        {
            return null;
        }
    }

    public static byte[] EncodeReply(string openid, string roleName)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        WriteText(output, 1, openid);
        WriteText(output, 2, roleName);
        output.Flush();
        return buffer.ToArray();
    }

    public static (string Openid, string RoleName) DecodeReply(byte[] payload)
    {
        var input = new CodedInputStream(payload);
        string openid = string.Empty, role = string.Empty;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == 10) openid = input.ReadString();
            else if (tag == 18) role = input.ReadString();
            else input.SkipLastField();
        }
        return (openid, role);
    }

    private static void WriteText(CodedOutputStream output, int field, string value)
    {
        if (value.Length == 0) return;
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteString(value);
    }

    private static string ReadText(CodedInputStream input)
    {
        string value = input.ReadString();
        if (value.Length > MaxField) throw new InvalidDataException("a login field is too long");
        return value;
    }
}
