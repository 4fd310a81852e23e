[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("PlatformBridge.Tests")]
