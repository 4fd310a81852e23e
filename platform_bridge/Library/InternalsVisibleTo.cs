[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("PlatformBridge.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Quorindal.Launch")]
