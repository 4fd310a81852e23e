[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Quorindal.ContentTool")]
