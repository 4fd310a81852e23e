// The game's code reaches Network.CreateClient by the class name from the places it may live in.

using Quorindal.KX17.Library.Network;
using Quorindal.KX17.Library.Network.Tests;

namespace Quorindal.KX17.GameApp
{
    public class NetworkFromAnImportingNamespaceTests
    {
        [Fact]
        public void CreateClientCompilesAndWorks() => Assert.Equal("no host", NetworkNameCheck.ConnectWithoutHosts(Network.CreateClient));
    }
}

namespace Quorindal.KX17.Library.Network.GameApp
{
    public class NetworkFromANestedNamespaceTests
    {
        [Fact]
        public void CreateClientCompilesAndWorks() => Assert.Equal("no host", NetworkNameCheck.ConnectWithoutHosts(Network.CreateClient));
    }
}

namespace Quorindal.KX17.Library.GameApp
{
    // Here the namespace Quorindal.KX17.Library.Network is found before any import at file level,
    // so the import goes inside the namespace.
    using Quorindal.KX17.Library.Network;

    public class NetworkFromASiblingNamespaceTests
    {
        [Fact]
        public void CreateClientCompilesAndWorks() => Assert.Equal("no host", NetworkNameCheck.ConnectWithoutHosts(Network.CreateClient));
    }
}

namespace Quorindal.KX17.Library.Network.Tests
{
    internal static class NetworkNameCheck
    {
        public static string? ConnectWithoutHosts(
            Func<string[], Action<string, string, int, byte[]>?, Action<string, int>?, int, Client> createClient)
        {
            using var host = new Quorindal.Engine.HeadlessHost();
            string? status = null;
            createClient(Array.Empty<string>(), null, null, 1000).Connect(1, 0, s => status = s);
            return status;
        }
    }
}
