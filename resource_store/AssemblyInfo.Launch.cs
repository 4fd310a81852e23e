[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Quorindal.Launch")]
