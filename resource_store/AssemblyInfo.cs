[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("ResourceStore.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("BundleStore.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("ResourceStore.Bench")]
