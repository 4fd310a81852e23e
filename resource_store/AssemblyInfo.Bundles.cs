[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("BundleStore.Bench")]
