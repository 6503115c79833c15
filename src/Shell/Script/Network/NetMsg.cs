/*
 * Carries one message number and its payload bytes through Google.Protobuf. Parsing goes from
 * MergeFrom through ReadRawMessage into InternalMergeFrom, and writing goes from WriteTo through
 * WriteRawMessage into InternalWriteTo. CalculateSize must count exactly the bytes that
 * InternalWriteTo emits, because the library sizes buffers and length prefixes by it. Reflection
 * data is built separately, when a descriptor is first asked for.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

/// <summary>
/// The envelope of every game-server message: the message number and the payload that the scripts
/// encoded. Written out by hand in the form the protocol compiler gives, so the wire names stay the
/// members' names; the serializer's own reader and writer do the coding.
/// </summary>
public sealed class NetMsg : IMessage<NetMsg>, IBufferMessage
{
    private static readonly MessageParser<NetMsg> s_parser = new(() => new NetMsg());
    private static readonly Lazy<MessageDescriptor> s_descriptor = new(BuildDescriptor);

    /// <summary>
    /// A tag is the field number shifted left by three, plus the wire type: 8 here and 18 for the
    /// payload. Both stay below 128 and so fit in one byte, which the byte casts in InternalWriteTo
    /// and the 1 added per field in CalculateSize depend on.
    /// </summary>
    private const uint ActionTag = (1 << 3) | 0; // field 1, varint
    private const uint PayloadTag = (2 << 3) | 2; // field 2, length-delimited

    /// <summary>
    /// Null until a field with another tag is read or merged in; such fields are kept and written
    /// out again after the known ones.
    /// </summary>
    private UnknownFieldSet? _unknownFields;
    private ByteString _payload = ByteString.Empty;

    public NetMsg()
    {
    }

    public NetMsg(NetMsg other)
    {
        action = other.action;
        // A ByteString is immutable, so both messages can share it, while the unknown fields are
        // cloned.
        _payload = other._payload;
        _unknownFields = UnknownFieldSet.Clone(other._unknownFields);
    }

    public static MessageParser<NetMsg> Parser => s_parser;

    public static MessageDescriptor DescriptorStatic => s_descriptor.Value;

    public MessageDescriptor Descriptor => s_descriptor.Value;

    /// <summary>The message number.</summary>
    public uint action { get; set; }

    /// <summary>The message body as the scripts encoded it; never null.</summary>
    public ByteString payload
    {
        get => _payload;
        set => _payload = value ?? throw new ArgumentNullException(nameof(value));
    }

    public NetMsg Clone() => new(this);

    /// <summary>
    /// Payloads compare by content, and the two-argument Equals is the static object method, which
    /// accepts null on either side.
    /// </summary>
    public bool Equals(NetMsg? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (action == other.action && payload == other.payload && Equals(_unknownFields, other._unknownFields)));

    public override bool Equals(object? obj) => Equals(obj as NetMsg);

    /// <summary>
    /// Built from settable members, so changing a message used as a dictionary key makes it
    /// unfindable.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(action, payload, _unknownFields);

    public override string ToString() => $"{{ \"action\": {action}, \"payload\": \"{payload.ToBase64()}\" }}";

    public int CalculateSize()
    {
        int size = 0;
        // Zero and empty values take no bytes. Action 300 with a 5-byte payload gives 1 + 2 for
        // the action and 1 + 1 + 5 for the payload, 10 in all.
        if (action != 0) size += 1 + CodedOutputStream.ComputeUInt32Size(action);
        if (_payload.Length != 0) size += 1 + CodedOutputStream.ComputeBytesSize(_payload);
        if (_unknownFields != null) size += _unknownFields.CalculateSize();
        return size;
    }

    public void MergeFrom(NetMsg other)
    {
        if (other is null) return;
        // A zero action or empty payload in the other message counts as not set, so merging cannot
        // clear a value.
        if (other.action != 0) action = other.action;
        if (other._payload.Length != 0) _payload = other._payload;
        _unknownFields = UnknownFieldSet.MergeFrom(_unknownFields, other._unknownFields);
    }

    public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    void IBufferMessage.InternalMergeFrom(ref ParseContext input)
    {
        uint tag;
        // ReadTag returns 0 at the end of the input. If a field occurs twice, the later value
        // wins.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case ActionTag:
                    action = input.ReadUInt32();
                    break;
                case PayloadTag:
                    _payload = input.ReadBytes();
                    break;
                default:
                    _unknownFields = UnknownFieldSet.MergeFieldFrom(_unknownFields, ref input);
                    break;
            }
        }
    }

    void IBufferMessage.InternalWriteTo(ref WriteContext output)
    {
        if (action != 0)
        {
            output.WriteRawTag((byte)ActionTag);
            output.WriteUInt32(action);
        }
        if (_payload.Length != 0)
        {
            output.WriteRawTag((byte)PayloadTag);
            output.WriteBytes(_payload);
        }
        _unknownFields?.WriteTo(ref output);
    }

    // The descriptor the protocol compiler would embed for:
    //   syntax = "proto3"; message NetMsg { uint32 action = 1; bytes payload = 2; }
    private static MessageDescriptor BuildDescriptor()
    {
        var message = new DescriptorProto { Name = "NetMsg" };
        message.Field.Add(new FieldDescriptorProto
        {
            Name = "action", Number = 1, JsonName = "action",
            Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Uint32,
        });
        message.Field.Add(new FieldDescriptorProto
        {
            Name = "payload", Number = 2, JsonName = "payload",
            Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Bytes,
        });
        var file = new FileDescriptorProto { Name = "NetMsg.proto", Syntax = "proto3" };
        file.MessageType.Add(message);
        // The property names must match this class's properties and follow the order in which the
        // fields were added above, since the library pairs them by position.
        FileDescriptor built = FileDescriptor.FromGeneratedCode(file.ToByteArray(), [],
            new GeneratedClrTypeInfo(null, null,
                [new GeneratedClrTypeInfo(typeof(NetMsg), s_parser, ["action", "payload"], null, null, null, null)]));
        return built.MessageTypes[0];
    }
}
