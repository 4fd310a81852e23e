using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("GameConnection.Tests")]
