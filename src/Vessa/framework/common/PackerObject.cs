using System.Diagnostics.CodeAnalysis;
using MessagePack;
using MessagePack.Resolvers;

/// <summary>
/// An object that turns itself into MessagePack bytes and back. Public fields and properties of the
/// derived class are packed by name; no attributes are needed.
/// </summary>
public abstract class PackerObject<T> where T : PackerObject<T>, new()
{
    /// <summary>The packer of <typeparamref name="T"/>, made once when the class is first used.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The contract names this field packer.")]
    private static readonly MessagePackSerializerOptions packer = MessagePackSerializerOptions.Standard
        .WithResolver(ContractlessStandardResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>
    /// This object packed; setting it unpacks a new <typeparamref name="T"/> and hands it to
    /// <see cref="Update"/>. Bytes that do not unpack throw and leave this object as it was.
    /// </summary>
    // Kept out of the packed form: packing it would pack this object again, without end.
    [IgnoreMember]
    public byte[] Data
    {
        get => MessagePackSerializer.Serialize((T)this, packer);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var unpacked = MessagePackSerializer.Deserialize<T>(value, packer)
                ?? throw new MessagePackSerializationException($"The bytes hold no {typeof(T).Name}.");
            Update(unpacked);
        }
    }

    /// <summary>Copies what this object needs from freshly unpacked data.</summary>
    public virtual void Update(T data)
    {
    }
}
