using System.Net;

namespace Corvane.Relay.Server;

/// <summary>
/// The block an address belongs to, as one network hands them out: a /24 for IPv4, a /64 for IPv6 (an IPv4
/// address mapped into IPv6 counts as IPv4). Shares of the server are counted per block as well as per address,
/// since one machine or site is easily given many addresses of one block.
/// </summary>
internal readonly record struct AddressBlock(UInt128 Prefix, bool IsV6)
{
    public static AddressBlock Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out int length);
        if (length == 4) return new AddressBlock(((UInt128)bytes[0] << 16) | ((UInt128)bytes[1] << 8) | bytes[2], IsV6: false);
        UInt128 prefix = 0;
        for (int i = 0; i < 8; i++) prefix = (prefix << 8) | bytes[i];
        return new AddressBlock(prefix, IsV6: true);
    }

    public override string ToString()
    {
        if (!IsV6) return $"{(byte)(Prefix >> 16)}.{(byte)(Prefix >> 8)}.{(byte)Prefix}.0/24";
        var bytes = new byte[16];
        for (int i = 0; i < 8; i++) bytes[i] = (byte)(Prefix >> (8 * (7 - i)));
        return $"{new IPAddress(bytes)}/64";
    }
}
