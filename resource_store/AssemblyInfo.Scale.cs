[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("GameScale.Bench")]
