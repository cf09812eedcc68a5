/*
 * Checks which strings OnlineService.ParseAddress splits into host and port, and which it answers
 * with null.
 */
using Plugins.Scripts;

namespace Online.Tests;

public class ServerAddressTests
{
    /// <summary>
    /// A missing port becomes 5055 and outer spaces are dropped, while 0, 70000 and abc are refused
    /// as ports.
    /// </summary>
    [Theory]
    [InlineData("rooms.example.org", "rooms.example.org", 5055)]
    [InlineData(" 127.0.0.1:6000 ", "127.0.0.1", 6000)]
    [InlineData("localhost:65535", "localhost", 65535)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:70000", null, 0)]
    [InlineData("host:abc", null, 0)]
    [InlineData(":5055", null, 0)]
    [InlineData("bad host", null, 0)]
    [InlineData("", null, 0)]
    public void AServerAddressIsAHostWithAnOptionalPort(string address, string? host, int port)
    {
        var parsed = OnlineService.ParseAddress(address);
        if (host == null) Assert.Null(parsed);
        else Assert.Equal((host, port), parsed!.Value);
    }
}
